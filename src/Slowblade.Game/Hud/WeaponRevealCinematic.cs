using Slowblade.Engine.Core;
using Slowblade.Engine.Templates;

namespace Slowblade.Game.Hud;

/// <summary>The new-weapon reveal: a small stage over the game where the weapon cuts an enemy.</summary>
public class WeaponRevealCinematic : Component
{
    public bool IsPlaying { get; protected set; }

    public int ShownSlot { get; private set; } = -1;

    public virtual void Show(int slot, Template? knifePrefab, Template? enemyPrefab) => ShownSlot = slot;

    public virtual void HideOverlay() => IsPlaying = false;
}
