using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;
using Slowblade.Game.Cameras;
using Slowblade.Game.Enemies;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Players;
using Slowblade.Game.Flow;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Levels;

/// <summary>
/// The root of one playable level. The scene controller calls <see cref="ManualStart"/> once,
/// <see cref="ManualFixedUpdate"/> each physics step and <see cref="ManualUpdate"/> each frame; the
/// level drives its player, its enemies' walking and punches, and its effects in a fixed order, and
/// decides the two outcomes: cleared (every counted enemy dead, waves done, kill cam idle) or
/// defeated (an enemy reached the player), the latter after a short defeat sequence of real time
/// that ends in the "Failed" overlay.
/// </summary>
public sealed partial class Level : Component
{
    /// <summary>Sorting order of the "Failed" canvas.</summary>
    public const int DefeatOverlaySortingOrder = 110;

    public HitStopController? hitStop;
    public Camera? levelCamera;
    public WaveController? waveController;

    /// <summary>Base walking speed of enemies, world units per second.</summary>
    public float enemySpeed = 2f;

    /// <summary>Flat contact distance at which a walking enemy defeats the player.</summary>
    public float defeatDistance = 2.5f;

    public float nearDistance = 3f;
    public float farDistance = 12f;
    public float nearSpeedMultiplier = 0.3f;
    public float farSpeedMultiplier = 1.8f;

    /// <summary>An enemy below this world height is killed.</summary>
    public float fallDeathY = -10f;

    /// <summary>Length of the defeat sequence, real seconds.</summary>
    public float deathEffectDuration = 1.5f;

    /// <summary>Length of the defeat slow motion, real seconds.</summary>
    public float deathTimeStopDuration = 0.3f;

    public float deathSlowScale = 0.05f;
    public int deathParticleCount = 50;
    public float deathParticleSpeed = 9f;
    public float deathParticleSize = 0.25f;
    public float deathParticleLifetime = 0.9f;
    public float deathCameraShake = 2.5f;
    public float deathVignetteDuration = 0.5f;
    public float introFadeDuration = 0.3f;

    /// <summary>The "Failed" picture; none shows no picture.</summary>
    public Sprite? deathFailedSprite;

    /// <summary>Final weight of the defeat grey-out.</summary>
    public float deathDesaturationStrength = 1f;

    /// <summary>Canvas units; the sprite's own size when either component is 0 or less.</summary>
    public Vector2 deathFailedSpriteSize = new(720f, 240f);

    public float escapeRandomChance = 0.5f;

    private bool everCountedEnemy;
    private int aliveEnemyCount;
    private int prevAliveForEscape = -1;
    private Main? main;
    private Enemy[] enemies = [];
    private KillCam? killCam;
    private GridWaveController? gridWave;
    private GridWorldColor? gridWorldColor;
    private VignetteOverlay? vignette;
    private LevelIntroFader? introFader;
    private Vector2 cachedPointer;
    private bool cachedPointerDown;
    private bool deathSequenceStarted;
    // Summed in double: ninety float frames of 1/60 s fall short of 1.5 s in float and End would slip a frame.
    private double deathSequenceTimer;
    private bool deathTimeStopDone;
    private GameObject? deathOverlay;
    private Image? deathOverlayFailed;
    private Action<IReadOnlyList<Knife>>? killCamEngage;

    public IReadOnlyList<Enemy> Enemies => enemies;
    public KillCam? KillCam => killCam;
    public Camera? LevelCamera => levelCamera;
    public WaveController? WaveController => waveController;
    public int AliveEnemyCount => aliveEnemyCount;
    public bool End { get; private set; }
    public bool Cleared { get; private set; }
    public bool AnyInputReceived { get; private set; }
    public Player? Player { get; private set; }
    public Main? Main => main;

    public bool DeathSequenceStarted => deathSequenceStarted;

    /// <summary>Real seconds since the defeat began.</summary>
    public float DeathSequenceTimer => (float)deathSequenceTimer;

    /// <summary>Weight given to the defeat grey-out, 0 until the defeat, <see cref="deathDesaturationStrength"/> at full.</summary>
    public float DeathGreyOutWeight { get; private set; }

    public GameObject? DeathOverlay => deathOverlay;

    public Image? DeathOverlayFailed => deathOverlayFailed;

    /// <summary>The knock-back direction and kind of the blow that began the defeat, for effects.</summary>
    public (Vector3 Direction, bool ImpactKnockaway) DefeatBlow { get; private set; }

    public void ManualStart(Main? main)
    {
        this.main = main;
        Enemy.ResetEscapeRuntimeState();

        // Headshot hit stops count afresh in every level, not only per volley.
        Knife.ResetHeadshotHitStops();
        Player = GetComponentInChildren<Player>();
        Player?.ManualStart(levelCamera, hitStop, this);
        enemies = GameObject.GetComponentsInChildren<Enemy>(includeInactive: true).ToArray();

        gridWave = GetComponentInChildren<GridWaveController>(includeInactive: true) ?? GameObject.AddComponent<GridWaveController>();
        gridWave.Init(Player);
        gridWorldColor = GetComponent<GridWorldColor>() ?? GameObject.AddComponent<GridWorldColor>();
        gridWorldColor.Init(GetComponent<LevelMeta>());

        killCam = GetComponentInChildren<KillCam>(includeInactive: true);
        if (killCam is not null)
        {
            killCam.Init(this, levelCamera, Player);
            if (Player?.Spawner is { } spawner)
            {
                killCamEngage = killCam.TryEngage;
                spawner.OnKnivesLaunched += killCamEngage;
            }
        }

        Sfx.StartBgm();
        vignette = GetComponentInChildren<VignetteOverlay>(includeInactive: true);
        introFader = GetComponentInChildren<LevelIntroFader>(includeInactive: true) ?? GameObject.AddComponent<LevelIntroFader>();
        introFader.BeginIntroFade(introFadeDuration);
    }

    public void ManualFixedUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        cachedPointerDown = pointerDown;
        cachedPointer = pointer;
        if (pointerDown && !deathSequenceStarted)
        {
            AnyInputReceived = true;
        }

        if (End || Player is null || deathSequenceStarted)
        {
            return;
        }

        aliveEnemyCount = CountAliveEnemies();
        if (Enemy.GlobalEscapeMode > 0 && prevAliveForEscape > 1 && aliveEnemyCount == 1)
        {
            Enemy.TryArmLoneEscape(this, escapeRandomChance);
        }

        prevAliveForEscape = aliveEnemyCount;
        var target = Player.Transform.Position;

        // A spawner gate may rescan the enemies inside this loop; the step finishes on the list it began with.
        var stepping = enemies;
        for (var i = 0; i < stepping.Length; i++)
        {
            var enemy = stepping[i];
            if (!enemy.IsAlive() || enemy.dead || !enemy.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            enemy.TickShock();
            var position = enemy.Transform.Position;
            var dx = position.X - target.X;
            var dz = position.Z - target.Z;
            var flat = MathF.Sqrt((dx * dx) + (dz * dz));
            enemy.ManualFixedUpdate(target, GetSpeedByDistance(flat), deltaTime);
            enemy.TryStartPunch(Vector3.Distance(enemy.Transform.Position, target));
        }
    }

    public void ManualUpdate(float deltaTime)
    {
        if (deathSequenceStarted && !End)
        {
            AdvanceDeathSequence();
        }

        DetectPlayerDefeat();
        Player?.ManualUpdate(deltaTime, cachedPointerDown, cachedPointer);
        gridWave?.ManualUpdate(deltaTime);
        introFader?.ManualUpdate();
        gridWorldColor?.ManualUpdate(deltaTime);
        killCam?.ManualUpdate(deltaTime);

        var allEnemiesDead = AreAllEnemiesDead();
        if (waveController.IsAlive())
        {
            waveController.ManualUpdate(deltaTime, allEnemiesDead);
        }

        var ready = allEnemiesDead && (!waveController.IsAlive() || waveController.IsClearReady);
        if (ready && !Cleared && !deathSequenceStarted && (!killCam.IsAlive() || !killCam.IsActive))
        {
            End = true;
            Cleared = true;
            Sfx.PlayLevelClear();
        }
    }

    /// <summary>Starts the defeat sequence without a knock-back direction (explosions, slams).</summary>
    public void TriggerEnd(bool impactKnockaway) => BeginDeath(Vector3.Zero, impactKnockaway);

    public void ForceClear()
    {
        End = true;
        Cleared = true;
    }

    /// <summary>Collects the enemies again into a new array (the running loops keep the old one).</summary>
    public void RefreshEnemyScan() => enemies = GameObject.GetComponentsInChildren<Enemy>(includeInactive: true).ToArray();

    public void SetEnemiesAnimatorSpeed(float speed)
    {
        for (var i = 0; i < enemies.Length; i++)
        {
            if (enemies[i].IsAlive())
            {
                enemies[i].SetAnimatorSpeed(speed);
            }
        }
    }

    /// <summary>Walking speed at a flat distance from the player: slow near, fast far, linear between.</summary>
    public float GetSpeedByDistance(float dist)
    {
        var t = nearDistance == farDistance ? 0f : Math.Clamp((dist - nearDistance) / (farDistance - nearDistance), 0f, 1f);
        return enemySpeed * (nearSpeedMultiplier + (t * (farSpeedMultiplier - nearSpeedMultiplier)));
    }

    public int CountAliveEnemies()
    {
        var count = 0;
        for (var i = 0; i < enemies.Length; i++)
        {
            var enemy = enemies[i];
            if (enemy.IsAlive() && enemy.GameObject.ActiveInHierarchy && !enemy.dead && enemy.CountsTowardClear)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// True when every active counted enemy is dead and at least one enemy was ever seen active;
    /// an enemy that fell below <see cref="fallDeathY"/> is killed on the way and never blocks.
    /// </summary>
    public bool AreAllEnemiesDead()
    {
        var seen = 0;
        for (var i = 0; i < enemies.Length; i++)
        {
            var enemy = enemies[i];
            if (!enemy.IsAlive() || !enemy.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            seen++;
            if (enemy.dead)
            {
                continue;
            }

            if (enemy.Transform.Position.Y < fallDeathY)
            {
                enemy.ApplyHit(Vector3.Zero, Vector3.UnitY, 0f, 9999, null);
                continue;
            }

            if (enemy.CountsTowardClear)
            {
                return false;
            }
        }

        if (seen > 0)
        {
            everCountedEnemy = true;
            return true;
        }

        return everCountedEnemy;
    }

    private void DetectPlayerDefeat()
    {
        if (deathSequenceStarted || Player is null)
        {
            return;
        }

        var playerPosition = Player.Transform.Position;
        for (var i = 0; i < enemies.Length; i++)
        {
            var enemy = enemies[i];
            if (!enemy.IsAlive() || enemy.dead || !enemy.GameObject.ActiveInHierarchy || enemy is EnemyBomber)
            {
                continue;
            }

            var defeats = enemy.PunchImpactReached
                || (!enemy.IsPunching && !enemy.IsKnockedBack && enemy.IsDefeatContact(playerPosition, defeatDistance));
            if (!defeats)
            {
                continue;
            }

            var knockaway = enemy is EnemyBarrel or EnemyBallRider or EnemyUfo;
            var position = enemy.Transform.Position;
            var direction = MathX.FlatDirectionOr(playerPosition - position, Vector3.Zero);
            BeginDeath(direction, knockaway);
            return;
        }
    }

    private void BeginDeath(Vector3 knockbackDir, bool impactKnockaway)
    {
        if (End || deathSequenceStarted)
        {
            return;
        }

        deathSequenceTimer = 0d;
        deathTimeStopDone = false;
        deathSequenceStarted = true;
        DefeatBlow = (knockbackDir, impactKnockaway);
        TimeController.SetSlow(deathSlowScale);
        BurstDefeatParticles();
        CameraShake.Shake(deathCameraShake);
        if (vignette.IsAlive())
        {
            vignette.BeginDeathOverride(deathVignetteDuration);
        }

        Sfx.PlayDefeat();
        if (Player is not null)
        {
            Player.CameraControlEnabled = false;
            Player.InputEnabled = false;
        }

        EnsureDeathOverlay();
    }

    private void AdvanceDeathSequence()
    {
        deathSequenceTimer += Engine.Time.UnscaledDeltaTime;
        if (!deathTimeStopDone && deathSequenceTimer >= deathTimeStopDuration)
        {
            deathTimeStopDone = true;
            TimeController.SetNormal();
        }

        if (deathOverlay.IsAlive())
        {
            var k = (float)Math.Clamp(deathSequenceTimer / Math.Max(deathEffectDuration * 0.5d, 0.0001d), 0d, 1d);
            DeathGreyOutWeight = k * deathDesaturationStrength;
            ApplyGreyOut(DeathGreyOutWeight);
            if (deathOverlayFailed.IsAlive())
            {
                var color = deathOverlayFailed.Color;
                deathOverlayFailed.Color = color with { A = k };
            }
        }

        if (deathSequenceTimer >= deathEffectDuration)
        {
            if (!deathTimeStopDone)
            {
                deathTimeStopDone = true;
                TimeController.SetNormal();
            }

            End = true;
        }
    }

    private void EnsureDeathOverlay()
    {
        if (deathOverlay.IsAlive())
        {
            return;
        }

        var overlay = Engine.Scene.CreateObject("DeathOverlay", Transform);
        CreateGreyOut(overlay);
        var canvas = Engine.UI.CreateCanvas("FailedCanvas", DefeatOverlaySortingOrder, CanvasScaler.DefaultReferenceResolution, 0.5f, overlay.Transform);
        if (deathFailedSprite is not null)
        {
            var rect = Engine.UI.CreateElement("Failed", canvas.Transform);
            var size = deathFailedSpriteSize.X > 0f && deathFailedSpriteSize.Y > 0f
                ? deathFailedSpriteSize
                : new Vector2(deathFailedSprite.Width, deathFailedSprite.Height);
            rect.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
            var image = rect.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Sprite = deathFailedSprite;
            image.PreserveAspect = true;
            image.Color = new Engine.Mathematics.Color(1f, 1f, 1f, 0f);
            deathOverlayFailed = image;
        }

        deathOverlay = overlay;
    }
}
