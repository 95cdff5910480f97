/*
 * Picks what to run from the first argument: a known switch starts one hand-written probe and
 * returns its exit code, and anything else goes to BenchmarkDotNet's switcher with the arguments
 * untouched. Numbers after a switch are optional and positional, with defaults in the calls, and
 * are parsed culture-independently; text that is not an integer throws. The gate volley probe
 * lives here and reuses the scene, throw and frame count of GateVolleyBenchmark.
 */
using System.Globalization;
using BenchmarkDotNet.Running;
using Slowblade.Bench.Enemies;
using Slowblade.Bench.Rendering;

namespace Slowblade.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--window-frames")
        {
            return WindowFrameProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600);
        }

        if (args.Length > 0 && args[0] == "--window-enemies")
        {
            // Width and height count only as a pair: "--window-enemies 8 720" has three arguments,
            // so it keeps 540 × 960.
            return EnemyCrowdProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8,
                args.Length > 3 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 540,
                args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 960);
        }

        if (args.Length > 0 && args[0] == "--bare-start")
        {
            return BareFloor.ColdStart();
        }

        if (args.Length > 0 && args[0] == "--cold-start")
        {
            return ColdStartProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7, args.Length > 2 ? args[2] : null);
        }

        if (args.Length > 0 && args[0] == "--shield-bomber-level")
        {
            return Game.ShieldBomberLevelProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3);
        }

        if (args.Length > 0 && args[0] == "--wave-level")
        {
            return Game.WaveLevelProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7);
        }

        if (args.Length > 0 && args[0] == "--ufo-level")
        {
            return Game.UfoLevelProbe.Run(
                args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 27,
                args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3);
        }

        if (args.Length > 0 && args[0] == "--gate-volley")
        {
            return GateVolleyProbe();
        }

        // Arguments such as --filter reach the switcher here; without any, it asks which benchmark
        // to run.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    // Per frame what the gate benchmark measures per volley: frame cost and bytes over several
    // rebuilt rounds, how many knives fly after the gate and how many of the crowd fall.
    private static int GateVolleyProbe()
    {
        const int rounds = 10;
        var times = new List<double>();
        var bytes = new List<long>();
        // Highest count over all rounds, whereas dead and crowd are overwritten and end up
        // describing the last round.
        var most = 0;
        var dead = 0;
        var crowd = 0;
        for (var round = 0; round < rounds; round++)
        {
            // A fresh engine and level each round, so no round starts with knives or casualties
            // left by the one before.
            var (engine, runner, level, volley) = GateVolleyBenchmark.Build();
            using (Slowblade.Engine.Hosting.EngineRuntime.Bind(engine))
            {
                GateVolleyBenchmark.Throw(level, volley);
                for (var i = 0; i < GateVolleyBenchmark.Frames; i++)
                {
                    // Counts allocations of this thread alone; work handed to other threads would
                    // not show.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    runner.RunFrame();
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                    // Read after the frame, outside the timed span, so the peak is that of frame
                    // ends.
                    most = Math.Max(most, level.Player!.Spawner!.Active.Count);
                }

                dead = 0;
                foreach (var enemy in level.Enemies)
                {
                    dead += enemy.dead ? 1 : 0;
                }

                crowd = level.Enemies.Count;
                // Disposed while the binding is still in force, so teardown code can still reach
                // the bound engine.
                engine.Dispose();
            }
        }

        // The percentiles below are read by index and need sorted lists: of 100 samples, the
        // median is entry 50, p90 entry 90 and the maximum the last.
        times.Sort();
        bytes.Sort();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{GateVolleyBenchmark.Knives} knives thrown, {most} in flight at most, {dead} of {crowd} enemies dead after {GateVolleyBenchmark.Frames} frames"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{times.Count} frames over {rounds} volleys: median {times[times.Count / 2]:F3} ms, p90 {times[times.Count * 9 / 10]:F3} ms, max {times[^1]:F3} ms; bytes per frame median {bytes[bytes.Count / 2]}, max {bytes[^1]}"));
        return 0;
    }
}
