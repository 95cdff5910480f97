using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Players;

/// <summary>
/// The player rig: bullet time on the held pointer, the knife spawner and the weapons. Driven by
/// its level: <see cref="ManualStart"/> once, <see cref="ManualUpdate"/> each frame with the
/// pointer the last physics step sampled.
/// </summary>
public partial class Player : Component
{
    /// <summary>1 turns the player toward the nearest enemy (set at start-up).</summary>
    public static int GlobalAutoFaceMode;

    /// <summary>Weapon distribution mode of the A/B groups (0–3).</summary>
    public static int GlobalWeaponDistMode;

    /// <summary>Weapon HUD visibility mode of the A/B groups (0–2).</summary>
    public static int GlobalAlwaysShowUI;

    /// <summary>Owned-weapon mask, bit n for slot n; the knife (bit 0) is always owned.</summary>
    public static int GlobalUnlockedMask = 1;

    public static int GlobalEquippedWeapon;

    public static int GlobalKnifePlacementMode;

    /// <summary>Time scale during bullet time.</summary>
    public float slowScale = 0.15f;

    public BulletTimeManager? bulletTime;

    public KnifeSpawner? spawner;

    public float SlowScale => slowScale;

    public BulletTimeManager? BulletTime => bulletTime;

    public KnifeSpawner? Spawner => spawner;

    public Level? Level { get; private set; }

    public Camera? LevelCamera { get; private set; }

    public HitStopController? HitStop { get; private set; }

    public int CurrentWeaponIndex { get; private set; }

    /// <summary>Off from the defeat (and while the kill cam holds the camera): the camera stops panning and auto-facing.</summary>
    public bool CameraControlEnabled { get; set; } = true;

    /// <summary>Off from the defeat (and during the kill cam): the player sees the pointer as up.</summary>
    public bool InputEnabled { get; set; } = true;

    public static void ResetStatics()
    {
        GlobalAutoFaceMode = 0;
        GlobalWeaponDistMode = 0;
        GlobalAlwaysShowUI = 0;
        GlobalUnlockedMask = 1;
        GlobalEquippedWeapon = 0;
        GlobalKnifePlacementMode = 0;
    }

    public virtual void ManualStart(Camera? cam, HitStopController? hitStop, Level? level)
    {
        LevelCamera = cam;
        HitStop = hitStop;
        Level = level;
        TimeController.SetNormal();
        if (!bulletTime.IsAlive())
        {
            bulletTime = GetComponentInChildren<BulletTimeManager>(includeInactive: true) ?? GameObject.AddComponent<BulletTimeManager>();
        }

        if (!spawner.IsAlive())
        {
            spawner = GetComponentInChildren<KnifeSpawner>(includeInactive: true) ?? GameObject.AddComponent<KnifeSpawner>();
        }

        bulletTime.OnBulletTimeStarted += OnBulletTimeStarted;
        bulletTime.OnBulletTimeEnded += OnBulletTimeEnded;
        CurrentWeaponIndex = IsOwned(GlobalEquippedWeapon) ? GlobalEquippedWeapon : 0;
    }

    public virtual void ManualUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
        => bulletTime?.ManualUpdate(deltaTime, InputEnabled && pointerDown, pointer);

    /// <summary>Equips an owned slot; locked or out-of-range slots are refused (false).</summary>
    public bool EquipWeapon(int index)
    {
        if (!IsOwned(index))
        {
            return false;
        }

        CurrentWeaponIndex = index;
        return true;
    }

    private static bool IsOwned(int slot) => slot is >= 0 and <= (int)WeaponSlot.Bomb && (GlobalUnlockedMask & (1 << slot)) != 0;

    private void OnBulletTimeStarted(Vector2 pointer) => TimeController.SetSlow(slowScale);

    // A bullet time cut short by switching input off leaves the time scale to whoever switched it off.
    private void OnBulletTimeEnded(Vector2 pointer)
    {
        spawner?.LaunchAll();
        if (InputEnabled)
        {
            TimeController.SetNormal();
        }
    }
}
