using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Hud;

/// <summary>The weapon-select HUD: owned weapons as slots, a panel that pauses the game while open.</summary>
public class WeaponSelectHud : Component
{
    private static readonly string[] labels = ["KNIFE", "MIRROR", "SHURIKEN", "BOLT", "BOOMERANG", "FIRE", "BOMB"];

    private static readonly Color[] colors =
    [
        new(0.85f, 0.9f, 1f),
        new(0.55f, 0.85f, 1f),
        new(0.5f, 1f, 0.6f),
        new(1f, 0.95f, 0.3f),
        new(1f, 0.6f, 0.2f),
        new(1f, 0.35f, 0.2f),
        new(0.9f, 0.3f, 0.9f),
    ];

    /// <summary>The HUD is visible when true and hides when false.</summary>
    [NonSerialized]
    public bool hudShown;

    public event Action<int>? OnWeaponSelected;

    public event Action? OnPanelOpened;

    public event Action? OnPanelClosed;

    public event Action? OnShown;

    public int DistMode { get; private set; }

    public int UnlockedMask { get; private set; } = 1;

    public int Equipped { get; private set; }

    public bool HasNew { get; private set; }

    public bool LastPlayTap { get; private set; }

    public static string GetSlotLabel(int slot) => slot >= 0 && slot < labels.Length ? labels[slot] : "?";

    public static Color GetSlotColor(int slot) => slot >= 0 && slot < colors.Length ? colors[slot] : Color.White;

    public virtual void Refresh(int distMode, int alwaysShowUI, int unlockedMask, int equipped, bool hasNew)
    {
        DistMode = distMode;
        UnlockedMask = unlockedMask;
        Equipped = equipped;
        HasNew = hasNew;
    }

    public virtual void NotifyPlayTap(bool pointerDown) => LastPlayTap = pointerDown;

    public virtual void NotifyKnifeHitEnemy()
    {
    }

    public virtual void ManualUpdate(Level? level)
    {
    }

    protected void RaiseWeaponSelected(int slot) => OnWeaponSelected?.Invoke(slot);

    protected void RaisePanelOpened() => OnPanelOpened?.Invoke();

    protected void RaisePanelClosed() => OnPanelClosed?.Invoke();

    protected void RaiseShown() => OnShown?.Invoke();
}
