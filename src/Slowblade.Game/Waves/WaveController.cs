using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Hud;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Waves;

/// <summary>
/// Feeds a level's enemies in waves. At start every enemy under the wave roots is hidden; after a
/// warm-up the first wave teleports in on a staggered rhythm, each corpse is replaced beside
/// itself on screen by the next hidden enemy of the wave once it has dissolved, and the next wave
/// starts when the current one is nearly spent. Driven by its level each frame; all times it
/// schedules are unscaled seconds, so slow motion stretches the fight, not the rhythm.
/// </summary>
public class WaveController : Component
{
    /// <summary>The engine stream of stagger jitter and refill sides unless a test sets <see cref="Random"/>.</summary>
    public const string RandomConcern = "waves";

    public const string StageEntryMessage = "ENEMY RUSH";

    private const int DefaultMaxConcurrent = 6;

    /// <summary>One root per wave; each direct child is one enemy of that wave.</summary>
    public GameObject?[]? waveRoots = new GameObject?[3];

    /// <summary>Enemies scheduled when a wave starts, by wave index.</summary>
    public int[]? maxConcurrentPerWave = [6, 8, 10];

    /// <summary>The next wave starts when at most this many enemies are alive.</summary>
    public int flyInThreshold = 2;

    public float corpseSettleDelay = 1.5f;
    public float corpseDissolveDuration = 1f;
    public float flyInStaggerStep = 0.25f;
    public float flyInStaggerJitter = 0.15f;

    /// <summary>Screen-x offset of a refill from its corpse, viewport units.</summary>
    public float refillScreenXOffsetMin = 0.25f;
    public float refillScreenXOffsetMax = 0.45f;

    /// <summary>Allowed viewport x of a refill.</summary>
    public float refillScreenXClampMin = 0.15f;
    public float refillScreenXClampMax = 0.85f;

    /// <summary>Frame-time seconds before the first wave.</summary>
    public float warmupDuration = 2.2f;

    /// <summary>Unscaled seconds between the last fight and the level being allowed to clear.</summary>
    public float clearReadyDelayAfterCombat = 0.5f;

    public string teleportFxResourcePath = "VFX/TeleportFx";

    private readonly List<List<WaveEnemyEntry>> reservePerWave = new();
    private readonly List<WaveEnemyEntry> activeAlive = new();
    private readonly List<DeadCorpse> deadCorpses = new();
    private readonly List<PendingSpawn> pendingSpawns = new();
    private Phase phase = Phase.Warmup;
    private float phaseTimer;
    private int currentWaveIndex = -1;
    private WaveStageHud? hud;
    private Template? cachedTeleportFx;
    private Camera? cachedCamera;
    private bool started;

    // Unscaled time is kept in double: a float clock loses the stagger's quarter seconds after a
    // long session.
    private double combatDoneAt = -1d;
    private IRandomSource? random;

    public enum Phase
    {
        Warmup = 0,
        Active = 1,
        Done = 2,
    }

    /// <summary>True once nothing is left to fight and the delay after combat has passed.</summary>
    public virtual bool IsClearReady => combatDoneAt >= 0d && Engine.Time.UnscaledTime - combatDoneAt + 1e-6 >= clearReadyDelayAfterCombat;

    public bool IsDone => phase == Phase.Done;

    /// <summary>True while enemies are still to come: warm-up, pending entries or hidden reserves. The kill cam waits meanwhile.</summary>
    public bool HasPendingReveals
    {
        get
        {
            if (!started)
            {
                return false;
            }

            if (phase == Phase.Warmup || pendingSpawns.Count > 0)
            {
                return true;
            }

            return AnyReserve();
        }
    }

    public Phase CurrentPhase => phase;

    public int CurrentWaveIndex => currentWaveIndex;

    public int WaveCount => waveRoots?.Length ?? 0;

    public bool Started => started;

    public float PhaseTimer => phaseTimer;

    public IReadOnlyList<WaveEnemyEntry> ActiveAlive => activeAlive;

    public IReadOnlyList<DeadCorpse> DeadCorpses => deadCorpses;

    public IReadOnlyList<PendingSpawn> PendingSpawns => pendingSpawns;

    /// <summary>Hidden enemies left in the wave's reserve; 0 for an index outside the waves.</summary>
    public int ReserveCount(int waveIndex) => waveIndex >= 0 && waveIndex < reservePerWave.Count ? reservePerWave[waveIndex].Count : 0;

    /// <summary>Stagger jitter and refill sides; the engine's source unless a test gives its own.</summary>
    public IRandomSource Random
    {
        get => random ??= Engine.Random.Stream(RandomConcern);
        set => random = value;
    }

    /// <summary>The camera refills are placed through; the level's camera from start.</summary>
    public Camera? CachedCamera
    {
        get => cachedCamera;
        set => cachedCamera = value;
    }

    /// <summary>Hides every wave enemy and starts the warm-up; the banner shows when a HUD is given.</summary>
    public virtual void ManualStart(WaveStageHud? waveStageHud)
    {
        hud = waveStageHud;
        started = true;
        reservePerWave.Clear();
        var roots = waveRoots;
        var count = roots?.Length ?? 0;
        for (var w = 0; w < count; w++)
        {
            var list = new List<WaveEnemyEntry>();
            reservePerWave.Add(list);
            var root = roots![w];
            if (!root.IsAlive())
            {
                continue;
            }

            root.SetActive(true);
            var rootTransform = root.Transform;
            for (var c = 0; c < rootTransform.ChildCount; c++)
            {
                var child = rootTransform.GetChild(c).GameObject;
                child.SetActive(false);
                list.Add(new WaveEnemyEntry(child, child.GetComponent<Enemy>(), w));
            }
        }

        phase = Phase.Warmup;
        phaseTimer = 0f;
        currentWaveIndex = -1;
        activeAlive.Clear();
        deadCorpses.Clear();
        pendingSpawns.Clear();
        combatDoneAt = -1d;
        cachedTeleportFx = null;
        if (!string.IsNullOrEmpty(teleportFxResourcePath))
        {
            cachedTeleportFx = Engine.Assets.Load<Template>(teleportFxResourcePath);
        }

        cachedCamera ??= GetComponent<Level>()?.LevelCamera;
        hud?.ShowStageEntry(StageEntryMessage);
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds; the level's all-dead result is not needed here.</summary>
    public virtual void ManualUpdate(float deltaTime, bool allEnemiesDead)
    {
        if (!started || phase == Phase.Done)
        {
            return;
        }

        phaseTimer += deltaTime;
        if (phase == Phase.Active)
        {
            ActiveStep();
        }
        else if (phase == Phase.Warmup && phaseTimer + 1e-6f >= warmupDuration)
        {
            phase = Phase.Active;
            phaseTimer = 0f;
            currentWaveIndex = 0;
            ScheduleStaggeredSpawns(0, GetMaxConcurrent(0));
        }
    }

    /// <summary>True when <paramref name="t"/> is a direct child of one of the wave roots, i.e. an enemy whose corpse is handled here.</summary>
    public virtual bool IsLedgerMember(Transform? t)
    {
        if (t is null || waveRoots is null || t.Parent is not { } parent)
        {
            return false;
        }

        for (var i = 0; i < waveRoots.Length; i++)
        {
            if (waveRoots[i].IsAlive() && waveRoots[i]!.Transform == parent)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Enemies scheduled when wave <paramref name="waveIndex"/> starts: the entry at the clamped index, at least 1; 6 without a table.</summary>
    public int GetMaxConcurrent(int waveIndex)
    {
        if (maxConcurrentPerWave is not { Length: > 0 } table)
        {
            return DefaultMaxConcurrent;
        }

        return Math.Max(1, table[Math.Clamp(waveIndex, 0, table.Length - 1)]);
    }

    /// <summary>
    /// The world point at which a refill for a corpse at <paramref name="corpsePosition"/> enters:
    /// the corpse's viewport x moved by <paramref name="signedOffset"/> and clamped, at the
    /// refill's own viewport height and depth; only world x changes.
    /// </summary>
    public Vector3 PlaceRefill(Camera camera, Vector3 corpsePosition, Vector3 refillPosition, float signedOffset)
    {
        var corpseViewport = camera.WorldToViewportPoint(corpsePosition);
        var x = Math.Clamp(corpseViewport.X + signedOffset, refillScreenXClampMin, refillScreenXClampMax);
        var own = camera.WorldToViewportPoint(refillPosition);
        var world = camera.ViewportToWorldPoint(new Vector3(x, own.Y, own.Z));
        return refillPosition with { X = world.X };
    }

    private void ScheduleStaggeredSpawns(int waveIndex, int count)
    {
        if (waveIndex < 0 || waveIndex >= reservePerWave.Count)
        {
            return;
        }

        var reserve = reservePerWave[waveIndex];
        var n = Math.Min(count, reserve.Count);
        var now = Engine.Time.UnscaledTime;
        for (var i = 0; i < n; i++)
        {
            var entry = reserve[0];
            reserve.RemoveAt(0);
            var jitter = flyInStaggerJitter > 0f ? Random.Range(0f, flyInStaggerJitter) : 0f;
            pendingSpawns.Add(new PendingSpawn(entry, now + (flyInStaggerStep * i) + jitter));
        }
    }

    private void Activate(WaveEnemyEntry entry)
    {
        if (entry.go.IsAlive())
        {
            entry.go.SetActive(true);
            if (cachedTeleportFx is not null)
            {
                Engine.Scene.Instantiate(cachedTeleportFx, entry.go.Transform.Position, Quaternion.Identity, Transform);
                Sfx.PlayWaveTeleportSpawn();
            }
        }

        activeAlive.Add(entry);
    }

    private void ActiveStep()
    {
        var time = Engine.Time;
        for (var i = activeAlive.Count - 1; i >= 0; i--)
        {
            var entry = activeAlive[i];
            if (entry.go.IsAlive() && entry.go.ActiveInHierarchy && !(entry.enemy.IsAlive() && entry.enemy.dead))
            {
                continue;
            }

            activeAlive.RemoveAt(i);
            var now = time.UnscaledTime;
            deadCorpses.Add(new DeadCorpse(entry, now + corpseSettleDelay, now + corpseSettleDelay + corpseDissolveDuration));
        }

        for (var i = 0; i < deadCorpses.Count; i++)
        {
            var corpse = deadCorpses[i];
            if (corpse.dissolveStarted || !time.HasReachedUnscaled(corpse.dissolveStartAt))
            {
                continue;
            }

            if (corpse.e.go.IsAlive())
            {
                var driver = corpse.e.go.GetComponent<CorpseDissolveDriver>() ?? corpse.e.go.AddComponent<CorpseDissolveDriver>();
                driver.Begin(corpseDissolveDuration);
            }

            corpse.dissolveStarted = true;
            deadCorpses[i] = corpse;
        }

        for (var i = deadCorpses.Count - 1; i >= 0; i--)
        {
            var corpse = deadCorpses[i];
            if (!time.HasReachedUnscaled(corpse.cleanupAt))
            {
                continue;
            }

            deadCorpses.RemoveAt(i);
            var corpseExisted = corpse.e.go.IsAlive();
            var corpsePosition = corpseExisted ? corpse.e.go!.Transform.Position : Vector3.Zero;
            if (corpseExisted)
            {
                corpse.e.go!.SetActive(false);
            }

            Refill(corpseExisted, corpsePosition);
        }

        for (var i = pendingSpawns.Count - 1; i >= 0; i--)
        {
            if (!time.HasReachedUnscaled(pendingSpawns[i].spawnAt))
            {
                continue;
            }

            var entry = pendingSpawns[i].e;
            pendingSpawns.RemoveAt(i);
            Activate(entry);
        }

        if (currentWaveIndex >= 0 && currentWaveIndex < WaveCount - 1 && ReserveCount(currentWaveIndex) == 0
            && pendingSpawns.Count == 0 && activeAlive.Count <= flyInThreshold)
        {
            currentWaveIndex++;
            ScheduleStaggeredSpawns(currentWaveIndex, GetMaxConcurrent(currentWaveIndex));
        }

        if (activeAlive.Count > 0 || pendingSpawns.Count > 0 || AnyReserve())
        {
            combatDoneAt = -1d;
        }
        else if (combatDoneAt < 0d)
        {
            combatDoneAt = time.UnscaledTime;
        }

        if (activeAlive.Count == 0 && deadCorpses.Count == 0 && pendingSpawns.Count == 0 && !AnyReserve())
        {
            phase = Phase.Done;
            phaseTimer = 0f;
        }
    }

    private void Refill(bool corpseExisted, Vector3 corpsePosition)
    {
        if (currentWaveIndex < 0 || currentWaveIndex >= reservePerWave.Count || reservePerWave[currentWaveIndex].Count == 0)
        {
            return;
        }

        var reserve = reservePerWave[currentWaveIndex];
        var entry = reserve[0];
        reserve.RemoveAt(0);
        if (corpseExisted && entry.go.IsAlive() && cachedCamera.IsAlive())
        {
            var offset = Random.Range(refillScreenXOffsetMin, refillScreenXOffsetMax);
            var signed = Random.Value < 0.5f ? -offset : offset;
            var refill = entry.go.Transform;
            refill.Position = PlaceRefill(cachedCamera, corpsePosition, refill.Position, signed);
        }

        Activate(entry);
    }

    private bool AnyReserve()
    {
        for (var i = 0; i < reservePerWave.Count; i++)
        {
            if (reservePerWave[i].Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A wave enemy: its scene object, its enemy (may be none) and its wave.</summary>
    public struct WaveEnemyEntry(GameObject? go, Enemy? enemy, int waveIndex)
    {
        public GameObject? go = go;
        public Enemy? enemy = enemy;
        public int waveIndex = waveIndex;
    }

    /// <summary>A corpse waiting to dissolve (from <see cref="dissolveStartAt"/>) and vanish (at <see cref="cleanupAt"/>), unscaled seconds.</summary>
    public struct DeadCorpse(WaveEnemyEntry e, double dissolveStartAt, double cleanupAt)
    {
        public WaveEnemyEntry e = e;
        public double dissolveStartAt = dissolveStartAt;
        public double cleanupAt = cleanupAt;
        public bool dissolveStarted;
    }

    /// <summary>An enemy due to teleport in at <see cref="spawnAt"/>, unscaled seconds.</summary>
    public struct PendingSpawn(WaveEnemyEntry e, double spawnAt)
    {
        public WaveEnemyEntry e = e;
        public double spawnAt = spawnAt;
    }
}
