using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Templates;
using Slowblade.Engine.Time;
using Slowblade.Game;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Levels;
using Slowblade.Game.Waves;

namespace Slowblade.Bench.Game;

/// <summary>
/// A wave level (the first world's unless told) at its busiest, headless: every wave's cap on the field, one
/// enemy killed every <see cref="KillEvery"/> frames so corpses settle, dissolve and vanish while
/// refills and the next waves teleport in. Each frame is timed and its managed bytes on this thread
/// counted, and the frame is filed by what happened in it (a death, an entry or the frame after it, a dissolve starting,
/// a corpse hidden, a corpse falling in the second after its death, or nothing). Then each of those operations is measured once on its own, to say
/// what the bytes are. Enemies crawl so no defeat ends the run. Run with --wave-level [rounds] [level index, 7 unless given] (level 23 is the green world's, with totems);
/// WAVE_PROBE_FREEZE_CORPSES=1 pins every corpse's ragdoll after its death frame, which shows that
/// the bytes of the frames after a death are the physics world's new contacts as the body settles.
/// </summary>
internal static class WaveLevelProbe
{
    // Not a divisor of the settle and dissolve lengths in frames, so a corpse vanishing and another starting to dissolve fall in different frames.
    private const int KillEvery = 23;
    private const int Frames = 1500;

    public static int Run(int rounds, int levelIndex = 7)
    {
        var figures = new Figures();
        for (var round = -1; round < rounds; round++)
        {
            var engine = new GameEngine(new ManualClock());
            using (EngineRuntime.Bind(engine))
            {
                GameStatics.ResetAll();
                var main = GameStartup.BuildScene(engine, levelIndex) ?? throw new InvalidOperationException("The game scene did not load.");
                var runner = new HeadlessRunner(engine);
                runner.RunFrame();
                var level = main.Level ?? throw new InvalidOperationException("The level did not start.");
                level.enemySpeed = 0.02f;
                if (round < 0)
                {
                    runner.RunFrames((int)(level.WaveController!.warmupDuration * 60f) + 60);
                    Attribute(engine, level);
                }

                Measure(round < 0 ? new Figures() : figures, engine, level, runner);

                engine.Dispose();
            }
        }

        figures.Print(rounds, levelIndex);
        return 0;
    }

    private static void Measure(Figures figures, GameEngine engine, Level level, HeadlessRunner runner)
    {
        var waves = level.WaveController!;
        runner.RunUntil(() => waves.ActiveAlive.Count >= waves.GetMaxConcurrent(0) && waves.PendingSpawns.Count == 0, 600);
        var freezeCorpses = Environment.GetEnvironmentVariable("WAVE_PROBE_FREEZE_CORPSES") == "1";
        var sinceDeath = int.MaxValue / 2;
        var sinceEntry = int.MaxValue / 2;
        var shown = new bool[level.Enemies.Count];
        MarkShown(level, shown);

        for (var frame = 0; frame < Frames && !level.End; frame++)
        {
            var killed = false;
            if (frame % KillEvery == 0)
            {
                killed = KillOldest(waves) || KillLoose(level);
            }

            var corpses = waves.DeadCorpses.Count;
            var dissolving = CountDissolving(waves);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runner.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var entered = MarkShown(level, shown);
            var hidden = waves.DeadCorpses.Count < corpses + (killed ? 1 : 0);
            var dissolveBegan = CountDissolving(waves) > dissolving;
            sinceDeath = killed ? 0 : sinceDeath + 1;
            sinceEntry = entered ? 0 : sinceEntry + 1;

            // An entered enemy's first physics step and updates come in the frame after it appears.
            var kind = killed ? Kind.Death : sinceEntry <= 1 ? Kind.Entry : dissolveBegan ? Kind.Dissolve : hidden ? Kind.Hide : sinceDeath < 60 ? Kind.Settling : Kind.Quiet;
            figures.Add(kind, elapsed, bytes);
            if (freezeCorpses)
            {
                for (var i = 0; i < waves.DeadCorpses.Count; i++)
                {
                    waves.DeadCorpses[i].e.enemy?.SetRagdollKinematic(true);
                }
            }

            if (freezeCorpses)
            {
                for (var i = 0; i < waves.DeadCorpses.Count; i++)
                {
                    waves.DeadCorpses[i].e.enemy?.SetRagdollKinematic(true);
                }
            }

            if (kind == Kind.Quiet && bytes > 0 && Environment.GetEnvironmentVariable("WAVE_PROBE_DEBUG") == "1")
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"quiet frame {frame}: {bytes} B end={level.End} corpses={waves.DeadCorpses.Count} dissolving={CountDissolving(waves)} alive={waves.ActiveAlive.Count} pending={waves.PendingSpawns.Count} since={sinceDeath}"));
            }

            figures.MostOnField = Math.Max(figures.MostOnField, waves.ActiveAlive.Count);
            figures.MostCorpses = Math.Max(figures.MostCorpses, waves.DeadCorpses.Count);
        }

        figures.LastWave = Math.Max(figures.LastWave, waves.CurrentWaveIndex);
    }

    // Each operation the busy frames do, measured once on its own in a warm engine.
    private static void Attribute(GameEngine engine, Level level)
    {
        var template = engine.Assets.Load<Template>("VFX/TeleportFx")!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Scene.Instantiate(template, new Vector3(0f, 0f, 12f), Quaternion.Identity, level.Transform);
        var teleport = GC.GetAllocatedBytesForCurrentThread() - before;

        Enemy? hidden = null;
        Enemy? living = null;
        foreach (var enemy in level.Enemies)
        {
            if (!enemy.GameObject.ActiveSelf)
            {
                hidden ??= enemy;
            }
            else if (!enemy.dead)
            {
                living ??= enemy;
            }
        }

        long show = -1, dissolve = -1, death = -1, hide = -1;
        if (hidden is not null)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            hidden.GameObject.SetActive(true);
            show = GC.GetAllocatedBytesForCurrentThread() - before;
            hidden.GameObject.SetActive(false);
        }

        if (living is not null)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            living.ApplyHit(living.Transform.Position, Vector3.UnitZ, 0f, 9999, null);
            death = GC.GetAllocatedBytesForCurrentThread() - before;
            var driver = living.GameObject.AddComponent<CorpseDissolveDriver>();
            before = GC.GetAllocatedBytesForCurrentThread();
            driver.Begin(1f);
            dissolve = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            living.GameObject.SetActive(false);
            hide = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"alone: teleport effect {teleport} B, a lethal hit {death} B, dissolve begin {dissolve} B, a corpse hidden {hide} B, a corpse shown again {show} B"));
    }

    // True when an enemy hidden before is on the field now.
    private static bool MarkShown(Level level, bool[] shown)
    {
        var any = false;
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count && i < shown.Length; i++)
        {
            var now = enemies[i].GameObject.ActiveSelf;
            any |= now && !shown[i];
            shown[i] = now;
        }

        return any;
    }

    private static bool KillOldest(WaveController waves)
    {
        var alive = waves.ActiveAlive;
        for (var i = 0; i < alive.Count; i++)
        {
            if (alive[i].enemy is { dead: false } enemy)
            {
                // A totem loses its figures one by one, so the drops and sways are in the frames too.
                var collider = enemy is EnemyTotem totem && totem.BottomLayer >= 0
                    ? totem.layerRoots![totem.BottomLayer].GameObject.FindInHierarchy("Hips")?.GetComponent<Engine.Physics.Collider>()
                    : null;
                enemy.ApplyHit(collider?.Transform.Position ?? enemy.Transform.Position, Vector3.UnitZ, 0f, 9999, collider, null);
                return true;
            }
        }

        return false;
    }

    // Enemies outside the wave ledger (a splitter's pieces) are killed once no wave enemy is left to kill.
    private static bool KillLoose(Level level)
    {
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is { dead: false } enemy && enemy.IsAlive() && enemy.GameObject.ActiveInHierarchy)
            {
                enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 0f, 9999, null);
                return true;
            }
        }

        return false;
    }

    private static int CountDissolving(WaveController waves)
    {
        var count = 0;
        var corpses = waves.DeadCorpses;
        for (var i = 0; i < corpses.Count; i++)
        {
            count += corpses[i].dissolveStarted ? 1 : 0;
        }

        return count;
    }

    private enum Kind
    {
        Quiet,
        Settling,
        Death,
        Entry,
        Dissolve,
        Hide,
    }

    private sealed class Figures
    {
        private readonly List<double>[] times = [new(), new(), new(), new(), new(), new()];
        private readonly List<long>[] bytes = [new(), new(), new(), new(), new(), new()];

        public int MostOnField { get; set; }

        public int MostCorpses { get; set; }

        public int LastWave { get; set; }

        public void Add(Kind kind, double milliseconds, long allocated)
        {
            times[(int)kind].Add(milliseconds);
            bytes[(int)kind].Add(allocated);
        }

        public void Print(int rounds, int levelIndex)
        {
            var all = times.SelectMany(t => t).OrderBy(t => t).ToArray();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {levelIndex} busiest, {rounds} rounds of {Frames} frames, a kill every {KillEvery} frames; most on the field {MostOnField}, most corpses at once {MostCorpses}, last wave index {LastWave}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all frames: median {all[all.Length / 2]:F3} ms, p90 {all[all.Length * 9 / 10]:F3} ms, max {all[^1]:F3} ms over {all.Length} frames"));
            foreach (var kind in Enum.GetValues<Kind>())
            {
                var t = times[(int)kind].OrderBy(x => x).ToArray();
                var b = bytes[(int)kind].OrderBy(x => x).ToArray();
                if (t.Length == 0)
                {
                    continue;
                }

                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind,-9} {t.Length,5} frames: median {t[t.Length / 2]:F3} ms; bytes per frame median {b[b.Length / 2]}, max {b[^1]}, total {b.Sum()}, frames with any {b.Count(x => x > 0)}"));
            }
        }
    }
}
