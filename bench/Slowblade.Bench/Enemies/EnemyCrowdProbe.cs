using System.Diagnostics;
using System.Globalization;
using Slowblade.Bench.Rendering;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;
using Slowblade.Game.Levels;

namespace Slowblade.Bench.Enemies;

/// <summary>
/// <see cref="EnemyCrowdScene"/> timed frame by frame, headless and in the real window (540 × 960
/// unless a size is given), with the managed bytes each frame allocates on this thread. Every round
/// builds the scene afresh, hangs the volley's knives (40 in the window), lets it settle, times the
/// walking frames, then throws the volley (outside the timing) and times its frames, noting which
/// of them killed an enemy: only those may allocate. In the window every block of ten walking frames
/// is followed by ten frames of <see cref="BareFloor"/>, the same kind of picture drawn by raylib
/// alone, so game and floor share the machine's moment and their ratio means something on a busy
/// machine. SLOWBLADE_BENCH_PRESENT_AT_ONCE=1 has the game show each frame as soon as it is drawn,
/// as it did before frames were shown when the next one begins. Run with
/// --window-enemies [rounds [width height]] under Xvfb:
/// LP_NUM_THREADS=8 xvfb-run -a -s "-screen 0 1280x2000x24" dotnet run -c Release --project bench/Slowblade.Bench -- --window-enemies 8 540 960
/// </summary>
internal static class EnemyCrowdProbe
{
    private const int WalkFrames = 120;
    private const int WalkBlock = 10;

    public static int Run(int rounds, int width = 540, int height = 960)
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

        if (!DesktopWindow.TryOpen(width, height, vsync: false, out var error))
        {
            Console.Error.WriteLine(error);
            return 3;
        }

        var window = new Figures(rounds, floorToo: true);
        var walkStats = default(Slowblade.Desktop.Rendering.RenderStats);
        var deathStats = default(Slowblade.Desktop.Rendering.RenderStats);
        var deathPhases = "";
        var profile = "";
        var profileAll = Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_PROFILE_ALL") == "1";
        var profiledDeaths = new List<string>();
        try
        {
            using var floor = new BareFloor();
            for (var round = -1; round < rounds; round++)
            {
                Slowblade.Game.Flow.Main? main = null;
                // The warm-up round is the profiled one: its frames wait for the GPU at every phase.
                // SLOWBLADE_BENCH_PROFILE_ALL=1 profiles every round, for the death frame's phases
                // as a median rather than one warm-up sample.
                using var session = new WindowFrameBenchmarks.Session(engine => main = EnemyCrowdScene.Load(engine), profile: round < 0 || profileAll);
                using var bind = EngineRuntime.Bind(session.Engine);
                session.Frame();
                var level = EnemyCrowdScene.Fill(session.Engine, main!);
                ApplyQuality(session.Engine.Rendering.Quality);
                (round < 0 ? new Figures(1, floorToo: true) : window).Measure(
                    session.Engine,
                    level,
                    session.Frame,
                    floor.Frame,
                    () => session.Host.Profile?.Clear(),
                    () =>
                    {
                        walkStats = session.Host.Renderer.Stats;
                        profile = session.Host.Profile?.Report() ?? profile;
                    },
                    () =>
                    {
                        deathStats = session.Host.Renderer.Stats;
                        if (session.Host.Profile is { } p)
                        {
                            if (deathPhases.Length == 0)
                            {
                                deathPhases = p.Last();
                            }
                            else
                            {
                                profiledDeaths.Add(p.Last());
                            }
                        }
                    },
                    () => session.Host.PresentPending());
            }
        }
        finally
        {
            DesktopWindow.Close();
        }

        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{EnemyCrowdScene.Crowd} enemies at {width} x {height}, {rounds} rounds of {WalkFrames} walking frames and a {EnemyCrowdScene.VolleyFrames}-frame volley, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS")}{(Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_PRESENT_AT_ONCE") == "1" ? ", each frame shown as soon as it is drawn" : "")}"));
        headless.Print("headless");
        window.Print("window  ");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   walking frame draws: {walkStats.DrawCalls} draw calls ({walkStats.InstancedCalls} instanced), {walkStats.Instances} instances, {walkStats.Triangles} triangles"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   death frame draws:   {deathStats.DrawCalls} draw calls ({deathStats.InstancedCalls} instanced), {deathStats.Instances} instances, {deathStats.Triangles} triangles"));
        window.PrintAgainstFloor();
        Console.Out.Write("window   warm-up round's walking frames, each phase waited for: " + profile);
        Console.Out.WriteLine("window   warm-up round's first death frame, each phase waited for: " + deathPhases);
        if (profiledDeaths.Count > 0)
        {
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   measured rounds' death frames, median of {profiledDeaths.Count}, each phase waited for: ") + MedianPhases(profiledDeaths));
        }

        return 0;
    }

    // Each line is FrameProfile.Last()'s "name value, name value, ..."; the median of each value.
    private static string MedianPhases(List<string> lines)
    {
        var names = new List<string>();
        var values = new List<List<double>>();
        foreach (var line in lines)
        {
            var k = 0;
            foreach (var part in line.Split(", "))
            {
                var at = part.LastIndexOf(' ');
                if (k == names.Count)
                {
                    names.Add(part[..at]);
                    values.Add(new List<double>());
                }

                values[k++].Add(double.Parse(part[(at + 1)..], CultureInfo.InvariantCulture));
            }
        }

        var text = new System.Text.StringBuilder();
        for (var k = 0; k < names.Count; k++)
        {
            values[k].Sort();
            text.Append(k == 0 ? "" : ", ").Append(names[k]).Append(' ').Append(values[k][values[k].Count / 2].ToString("F2", CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    // SLOWBLADE_BENCH_DETAIL, SLOWBLADE_BENCH_GLOW and SLOWBLADE_BENCH_SCALE set the quality
    // switches, to see what each is worth in the crowd frame.
    private static void ApplyQuality(Slowblade.Engine.Rendering.QualitySettings quality)
    {
        if (float.TryParse(Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_DETAIL"), CultureInfo.InvariantCulture, out var detail))
        {
            quality.DetailLevel = detail;
        }

        if (int.TryParse(Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_GLOW"), CultureInfo.InvariantCulture, out var glow))
        {
            quality.GlowPasses = glow;
        }

        if (float.TryParse(Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_SCALE"), CultureInfo.InvariantCulture, out var scale))
        {
            quality.RenderScale = scale;
        }
    }

    private sealed class Figures(int rounds, bool floorToo = false)
    {
        private readonly double[] walkTimes = new double[rounds * WalkFrames];
        private readonly double[] floorTimes = new double[floorToo ? rounds * WalkFrames : 0];
        private readonly List<double> deathFrameTimes = new(rounds * 4);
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

        public void Measure(GameEngine engine, Level level, Action frame, Action? floor = null, Action? beforeWalk = null, Action? afterWalk = null, Action? afterDeath = null, Action? present = null)
        {
            var knives = EnemyCrowdScene.HangVolley(engine, level, floor is null ? 0 : EnemyCrowdScene.VolleyKnives);
            for (var i = 0; i < EnemyCrowdScene.SettleFrames; i++)
            {
                frame();
            }

            beforeWalk?.Invoke();
            // Game and floor take turns in blocks of frames: the game hands each frame to the
            // rasteriser and shows it when the next one begins, so its frames only overlap
            // their neighbours' when they run back to back; the block's last frame is shown
            // (and timed) before the floor draws into the same window.
            for (var blockStart = 0; blockStart < WalkFrames; blockStart += WalkBlock)
            {
                var blockEnd = Math.Min(WalkFrames, blockStart + WalkBlock);
                for (var i = blockStart; i < blockEnd; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    frame();
                    if (i == blockEnd - 1)
                    {
                        present?.Invoke();
                    }

                    walkTimes[walkCount + i - blockStart] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    walkBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }

                for (var i = blockStart; floor is not null && i < blockEnd; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    floor();
                    floorTimes[walkCount + i - blockStart] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }

                walkCount += blockEnd - blockStart;
            }

            afterWalk?.Invoke();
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
                    afterDeath?.Invoke();
                    deaths += nowDead - dead;
                    deathsByVolleyFrame[i] += nowDead - dead;
                    deathFrameBytes += bytes;
                    deathFrameTimes.Add(elapsed);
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

        /// <summary>The walking, volley and death frames' medians against the floor's, as ratios.</summary>
        public void PrintAgainstFloor()
        {
            Array.Sort(floorTimes);
            deathFrameTimes.Sort();
            var floor = floorTimes[floorTimes.Length / 2];
            var walk = walkTimes[walkTimes.Length / 2];
            var volley = volleyTimes[volleyTimes.Length / 2];
            var death = deathFrameTimes.Count > 0 ? deathFrameTimes[deathFrameTimes.Count / 2] : 0;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   floor frame: median {floor:F2} ms, p90 {floorTimes[floorTimes.Length * 9 / 10]:F2} ms (interleaved with the walking frames)"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   game / floor: walking {walk:F2} / {floor:F2} = {walk / floor:F2}; volley frame {volley:F2} / {floor:F2} = {volley / floor:F2}; death frame (median of {deathFrameTimes.Count}) {death:F2} / {floor:F2} = {death / floor:F2}"));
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
            var deathTimes = deathFrameTimes.ToArray();
            Array.Sort(deathTimes);
            var deathMedian = deathTimes.Length > 0 ? deathTimes[deathTimes.Length / 2] : 0;
            var deathFloor = deathTimes.Length > 0 ? deathTimes[0] : 0;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label} death frame:   median {deathMedian:F2} ms, fastest {deathFloor:F2} ms over {deathTimes.Length} frames"));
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
