using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Players;

/// <summary>
/// The player rig of a level: the equipped weapon (the knife spawner set up for one slot), the
/// bullet-time gauge wired to slow motion and to the launch, and the level camera's small motions
/// (pan and wider view while the finger is held in bullet time, a slow turn toward the enemies
/// otherwise). Driven by its level: <see cref="ManualStart"/> once, <see cref="ManualUpdate"/> each
/// frame with the pointer the last physics step sampled. Every collaborator may be absent.
/// </summary>
public partial class Player : Component
{
    /// <summary>1 turns the camera toward the remaining enemies (set at start-up).</summary>
    public static int GlobalAutoFaceMode
    {
        get => GameStatics.Read.autoFaceMode;
        set => GameStatics.Current.autoFaceMode = value;
    }

    /// <summary>Weapon distribution mode of the A/B groups (0–3).</summary>
    public static int GlobalWeaponDistMode
    {
        get => GameStatics.Read.weaponDistMode;
        set => GameStatics.Current.weaponDistMode = value;
    }

    /// <summary>Weapon HUD visibility mode of the A/B groups (0–2).</summary>
    public static int GlobalAlwaysShowUI
    {
        get => GameStatics.Read.alwaysShowUI;
        set => GameStatics.Current.alwaysShowUI = value;
    }

    /// <summary>Owned-weapon mask, bit n for slot n; the knife (bit 0) is always owned.</summary>
    public static int GlobalUnlockedMask
    {
        get => GameStatics.Read.unlockedMask;
        set => GameStatics.Current.unlockedMask = value;
    }

    /// <summary>The saved equipped weapon slot.</summary>
    public static int GlobalEquippedWeapon
    {
        get => GameStatics.Read.equippedWeapon;
        set => GameStatics.Current.equippedWeapon = value;
    }

    /// <summary>1 would select the dense knife placement; nothing sets it.</summary>
    public static int GlobalKnifePlacementMode
    {
        get => GameStatics.Read.knifePlacementMode;
        set => GameStatics.Current.knifePlacementMode = value;
    }

    public KnifeSpawner? spawner;
    public VignetteOverlay? vignetteOverlay;
    public DrawEffects? drawEffects;
    public BulletTimeManager? bulletTime;

    /// <summary>Time scale during bullet time.</summary>
    public float slowScale = 0.15f;

    private readonly Action<Vector2> bulletTimeStarted;
    private readonly Action<Vector2> bulletTimeEnded;
    private readonly Action projectileSpawned;
    private Level? cachedLevel;
    private KnifeSpawner? subscribedSpawner;
    private BulletTimeManager? subscribedGauge;

    public Player()
    {
        bulletTimeStarted = HandleBulletTimeStarted;
        bulletTimeEnded = HandleBulletTimeEnded;
        projectileSpawned = HandleProjectileSpawned;
    }

    /// <summary>Raised after slow motion begins.</summary>
    public event Action? OnBulletTimeStarted;

    /// <summary>Raised after the knives of a release are launched.</summary>
    public event Action? OnBulletTimeEnded;

    public float SlowScale => slowScale;

    public BulletTimeManager? BulletTime => bulletTime;

    public KnifeSpawner? Spawner => spawner;

    public DrawEffects? DrawEffects => drawEffects;

    public Level? Level => cachedLevel;

    /// <summary>The level camera as the level handed it over.</summary>
    public Camera? LevelCamera { get; private set; }

    public HitStopController? HitStop { get; private set; }

    /// <summary>Off from the defeat and while the kill cam holds the camera: no pan, zoom or auto-face.</summary>
    public bool CameraControlEnabled { get; set; } = true;

    /// <summary>Off from the defeat and during the kill cam: the player sees the pointer as up.</summary>
    public bool InputEnabled { get; set; } = true;

    /// <summary>Bit <paramref name="index"/> of <see cref="GlobalUnlockedMask"/>.</summary>
    public static bool IsSlotUnlocked(int index) => index is >= 0 and < 32 && (GlobalUnlockedMask & (1 << index)) != 0;

    /// <summary>Once per level, from the level: weapon choice, spawner, normal time, camera rest pose, gauge reset.</summary>
    public virtual void ManualStart(Camera? cam, HitStopController? hitStop, Level? level)
    {
        cachedLevel = level;
        LevelCamera = cam;
        HitStop = hitStop;
        if (!bulletTime.IsAlive())
        {
            // Bullet time is the player's core: a rig built without its gauge gets one.
            bulletTime = GetComponent<BulletTimeManager>() ?? GameObject.AddComponent<BulletTimeManager>();
        }

        currentWeaponIndex = ChooseStartWeapon();
        ApplyKnifeVariant();
        var camera = cam.IsAlive() ? cam : null;
        if (spawner.IsAlive())
        {
            spawner.Init(camera, hitStop, level);
            if (subscribedSpawner is not null)
            {
                subscribedSpawner.OnProjectileSpawned -= projectileSpawned;
            }

            spawner.OnProjectileSpawned += projectileSpawned;
            subscribedSpawner = spawner;
        }

        TimeController.SetNormal();
        if (camera is not null)
        {
            BindCamera(camera);
            vignetteOverlay?.Init(camera);
            drawEffects?.Init(camera);
        }

        if (bulletTime.IsAlive())
        {
            bulletTime.ManualReset();
            if (subscribedGauge is not null)
            {
                subscribedGauge.OnBulletTimeStarted -= bulletTimeStarted;
                subscribedGauge.OnBulletTimeEnded -= bulletTimeEnded;
            }

            bulletTime.OnBulletTimeStarted += bulletTimeStarted;
            bulletTime.OnBulletTimeEnded += bulletTimeEnded;
            subscribedGauge = bulletTime;
        }
    }

    /// <summary>
    /// Every frame, from the level. With input off the gauge sees the finger up (an active bullet
    /// time ends and launches at once) and knives keep flying; the vignette and trace effects
    /// update whatever the input state, so the defeat flash shows and nothing freezes.
    /// </summary>
    public virtual void ManualUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        var gauge = bulletTime.IsAlive() ? bulletTime : null;
        if (!InputEnabled)
        {
            gauge?.ManualUpdate(deltaTime, false, pointer);
            UpdateOverlays(false, pointer, false);
            if (spawner.IsAlive())
            {
                spawner.ManualUpdate();
            }

            return;
        }

        gauge?.ManualUpdate(deltaTime, pointerDown, pointer);
        var active = gauge is not null && gauge.CurrentState == BulletTimeManager.State.Active;
        var unscaledDelta = Engine.Time.UnscaledDeltaTime;
        UpdateAutoFace(active, unscaledDelta);
        var held = pointerDown && active;
        UpdateSlowPan(held, pointer, unscaledDelta);
        UpdateSlowFov(held, unscaledDelta);
        UpdateOverlays(held, pointer, active);
        if (spawner.IsAlive())
        {
            spawner.Tick(held, pointer);
            spawner.ManualUpdate();
        }
    }

    private void UpdateOverlays(bool held, Vector2 pointer, bool active)
    {
        if (vignetteOverlay.IsAlive() && bulletTime.IsAlive())
        {
            vignetteOverlay.ManualUpdate(bulletTime.CurrentState, bulletTime.Gauge);
        }

        if (drawEffects.IsAlive() && spawner.IsAlive())
        {
            drawEffects.ManualUpdate(held, pointer, active);
        }
    }

    private void HandleBulletTimeStarted(Vector2 pointer)
    {
        slowStartPointer = pointer;
        TimeController.SetSlow(slowScale);
        Sfx.PlaySlowEnter();
        OnBulletTimeStarted?.Invoke();
    }

    // Whoever switched input off (the defeat, the kill cam) owns the time scale: the knives still
    // fly, but normal time is not restored here.
    private void HandleBulletTimeEnded(Vector2 pointer)
    {
        Sfx.StopSlowEnter();
        if (InputEnabled)
        {
            TimeController.SetNormal();
        }

        if (spawner.IsAlive())
        {
            spawner.LaunchAll();
        }

        var killCam = cachedLevel.IsAlive() ? cachedLevel.KillCam : null;
        if (!killCam.IsAlive() || !killCam.IsActive)
        {
            Sfx.PlayLaunch(currentWeaponIndex);
        }

        OnBulletTimeEnded?.Invoke();
    }

    private void HandleProjectileSpawned() => bulletTime?.ConsumeStep();
}
