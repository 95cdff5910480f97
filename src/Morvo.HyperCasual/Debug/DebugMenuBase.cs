using Slowblade.Engine.Core;

namespace Morvo.HyperCasual.Debug;

/// <summary>The hidden debug menu. Its grant-weapon button reaches the game through <see cref="GrantWeaponRequested"/>.</summary>
public abstract class DebugMenuBase : Component
{
    /// <summary>Raised on the main thread when the grant-weapon button is pressed.</summary>
    public static event Action? GrantWeaponRequested;

    public static void RequestGrantWeapon() => GrantWeaponRequested?.Invoke();

    public static void ResetStatics() => GrantWeaponRequested = null;
}
