using Slowblade.Engine.Core;

namespace Slowblade.Game.Knives;

/// <summary>The projectile of every weapon.</summary>
public sealed class Knife : Component
{
    /// <summary>1 when a lethal hit on the head takes it off (set at start-up from the A/B groups).</summary>
    public static int GlobalHeadshotEnabled;

    /// <summary>Raised on the main thread whenever a knife hits an enemy.</summary>
    public static event Action? OnHitEnemy;

    public int VolleyId { get; internal set; }

    public bool IsLaunched { get; internal set; }

    public static void ResetStatics()
    {
        GlobalHeadshotEnabled = 0;
        OnHitEnemy = null;
    }

    internal static void RaiseHitEnemy() => OnHitEnemy?.Invoke();
}
