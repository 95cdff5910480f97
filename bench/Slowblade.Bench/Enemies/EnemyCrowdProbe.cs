using System.Diagnostics;
using System.Globalization;
using Slowblade.Bench.Rendering;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;
using Slowblade.Game.Levels;

namespace Slowblade.Bench.Enemies;

/// <summary>
/// <see cref="EnemyCrowdScene"/> timed frame by frame, headless and in the real window (540 × 960),
/// with the managed bytes each frame allocates on this thread. Every round builds the scene afresh,
/// hangs the volley's knives, lets it settle, times the walking frames, then throws the volley
/// (outside the timing) and times
/// its frames, noting which of them killed an enemy: only those may allocate. Run with
/// --window-enemies [rounds] under Xvfb:
/// LP_NUM_THREADS=8 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Slowblade.Bench -- --window-enemies 8
/// </summary>
internal static class EnemyCrowdProbe
{
    private const int WalkFrames = 120;

    public static int Run(int rounds)
    {
        // One unmeasured round first: the process's first volley pays for JIT compilation and
        // type set-up that no later level in the same run pays again.
        var headless = new Figures(rounds);
        for (var round = -1; round < rounds; round++)
        {
            var engine = new GameEngine(new ManualClock());
            using (EngineRuntime.Bind(engine))
            {
                var runner = new HeadlessRunner(engine);
                var main = EnemyCrowdScene.Load(engine);
                runner.RunFrame();
                var level = EnemyCrowdScene.Fill(engine, main);
                (round < 0 ? new Figures(1) : headless).Measure(engine, level, runner.RunFrame);
                engine.Dispose();
            }
        }

        if (!DesktopWindow.TryOpen(540, 960, vsync: false, out var error))
        {
            Console.Error.WriteLine(error);
            return 3;
        }

        var window = new Figures(rounds);
        try
        {
            for (var round = -1; round < rounds; round++)
            {
                Slowblade.Game.Flow.Main? main = null;
                using var session = new WindowFrameBenchmarks.Session(engine => main = EnemyCrowdScene.Load(engine));
                using var bind = EngineRuntime.Bind(session.Engine);
                session.Frame();
                var level = EnemyCrowdScene.Fill(session.Engine, main!);
                (round < 0 ? new Figures(1) : window).Measure(session.Engine, level, session.Frame);
            }
        }
        finally
        {
            DesktopWindow.Close();
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{EnemyCrowdScene.Crowd} enemies, {rounds} rounds of {WalkFrames} walking frames and a {EnemyCrowdScene.VolleyFrames}-frame volley, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS")}"));
        headless.Print("headless");
        window.Print("window  ");
        return 0;
    }

    private sealed class Figures(int rounds)
    {
        private readonly double[] walkTimes = new double[rounds * WalkFrames];
        private readonly double[] volleyTimes = new double[rounds * EnemyCrowdScene.VolleyFrames];
        private readonly double[] volleyTotals = new double[rounds];
        private readonly long[] bytesByVolleyFrame = new long[EnemyCrowdScene.VolleyFrames];
        private readonly int[] deathsByVolleyFrame = new int[EnemyCrowdScene.VolleyFrames];
        private int walkCount;
        private int volleyCount;
        private int roundCount;
        private long walkBytes;
        private long quietVolleyBytes;
        private long deathFrameBytes;
        private int quietVolleyFrames;
        private int deathFrames;
        private int deaths;
        private int survivors;

        public void Measure(GameEngine engine, Level level, Action frame)
        {
            var knives = EnemyCrowdScene.HangVolley(engine, level);
            for (var i = 0; i < EnemyCrowdScene.SettleFrames; i++)
            {
                frame();
            }

            for (var i = 0; i < WalkFrames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                frame();
                walkTimes[walkCount++] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                walkBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            EnemyCrowdScene.LaunchVolley(engine, level, knives);
            var dead = CountDead(level);
            var total = 0.0;
            for (var i = 0; i < EnemyCrowdScene.VolleyFrames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                frame();
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                volleyTimes[volleyCount++] = elapsed;
                bytesByVolleyFrame[i] += bytes;
                total += elapsed;
                var nowDead = CountDead(level);
                if (nowDead > dead)
                {
                    deathFrames++;
                    deaths += nowDead - dead;
                    deathsByVolleyFrame[i] += nowDead - dead;
                    deathFrameBytes += bytes;
                }
                else
                {
                    quietVolleyFrames++;
                    quietVolleyBytes += bytes;
                }

                dead = nowDead;
            }

            volleyTotals[roundCount++] = total;
            survivors += level.Enemies.Count - CountDead(level);
        }

        private static int CountDead(Level level)
        {
            var enemies = level.Enemies;
            var count = 0;
            for (var i = 0; i < enemies.Count; i++)
            {
                if (enemies[i].IsDead)
                {
                    count++;
                }
            }

            return count;
        }

        public void Print(string label)
        {
            Array.Sort(walkTimes);
            Array.Sort(volleyTimes);
            Array.Sort(volleyTotals);
            var walkMedian = walkTimes[walkTimes.Length / 2];
            var volleyMedian = volleyTimes[volleyTimes.Length / 2];
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label} walking frame: median {walkMedian:F2} ms, p90 {walkTimes[walkTimes.Length * 9 / 10]:F2} ms, {walkBytes} B over {walkTimes.Length} frames"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label} volley frame:  median {volleyMedian:F2} ms, p90 {volleyTimes[volleyTimes.Length * 9 / 10]:F2} ms, max {volleyTimes[^1]:F2} ms; whole volley median {volleyTotals[volleyTotals.Length / 2]:F2} ms"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label} volley bytes: {quietVolleyBytes} B over {quietVolleyFrames} frames without a death, {deathFrameBytes} B over {deathFrames} frames with {deaths} deaths ({(deathFrames > 0 ? deathFrameBytes / deathFrames : 0)} B per death frame), {survivors} enemies left standing"));
            var line = new System.Text.StringBuilder(label).Append(" volley frame i: bytes per round (deaths)");
            for (var i = 0; i < bytesByVolleyFrame.Length; i++)
            {
                line.Append(CultureInfo.InvariantCulture, $" {i}:{bytesByVolleyFrame[i] / roundCount}({deathsByVolleyFrame[i]})");
            }

            Console.Out.WriteLine(line.ToString());
        }
    }
}
