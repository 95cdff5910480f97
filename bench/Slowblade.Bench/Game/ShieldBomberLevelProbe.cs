/*
 * Plays one level headless for a warm-up round and then the requested rounds, each on a new engine
 * with the game's statics reset, and prints frame times and allocated bytes. A round settles the
 * level, steps it frame by frame and kills the bombers and barrels together at one fixed frame.
 * Figures from before, at and after that frame go into separate lists, which gather over the
 * counted rounds and are sorted only for the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;
using Slowblade.Game;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;

namespace Slowblade.Bench.Game;

/// <summary>
/// A second-world level headless at its busiest: shield bearers cycling their shields, a bomber's
/// fuse burning, barrels blinking, walkers; the bombers and barrels are set off part-way so their
/// blasts, fireballs and the corpses they throw fall inside the measured frames. Enemies crawl so no defeat ends the run. Each frame is
/// timed and its managed bytes on this thread counted. Run with --shield-bomber-level [level] [rounds].
/// </summary>
internal static class ShieldBomberLevelProbe
{
    private const int Frames = 1200;
    private const int BlastFrame = 600;

    /// <summary>
    /// The report indexes straight into the lists, so it needs at least one counted round whose
    /// level is still running after BlastFrame.
    /// </summary>
    public static int Run(int levelIndex, int rounds)
    {
        var quiet = new List<double>();
        var quietBytes = new List<long>();
        var blast = new List<double>();
        var blastBytes = new List<long>();
        var afterBlast = new List<long>();
        // Round -1 plays the whole sequence, blast included, but its figures are dropped, so
        // first-run costs such as JIT compilation stay out of the counted rounds.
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
                runner.RunFrames(60);
                for (var frame = 0; frame < Frames && !level.End; frame++)
                {
                    var isBlast = frame == BlastFrame;
                    if (isBlast)
                    {
                        foreach (var enemy in level.Enemies)
                        {
                            // The pattern reads as (EnemyBomber or EnemyBarrel), so the checks for
                            // a living, active enemy apply to both types.
                            if (enemy is EnemyBomber or EnemyBarrel && !enemy.dead && enemy.GameObject.ActiveInHierarchy)
                            {
                                enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 1f, 9999, null);
                            }
                        }
                    }

                    // The hits above land before this reading, so the blast frame counts what
                    // RunFrame does with them and not the ApplyHit calls. The lists grow after the
                    // second reading, which keeps their own allocations out too.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    runner.RunFrame();
                    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (round < 0)
                    {
                        continue;
                    }

                    // A round that runs its full length gives 600 frames before the blast (0 to
                    // 599), one blast frame and 599 after it.
                    if (isBlast)
                    {
                        blast.Add(elapsed);
                        blastBytes.Add(bytes);
                    }
                    else if (frame < BlastFrame)
                    {
                        quiet.Add(elapsed);
                        quietBytes.Add(bytes);
                    }
                    else
                    {
                        afterBlast.Add(bytes);
                    }
                }

                engine.Dispose();
            }
        }

        quiet.Sort();
        quietBytes.Sort();
        afterBlast.Sort();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {levelIndex}, {rounds} rounds of {Frames} frames, bombers and barrels set off at frame {BlastFrame}"));
        // With 5 full rounds the list holds 3000 values, so the median is index 1500 and p90 is
        // index 2700.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"before the blast: {quiet.Count} frames, median {quiet[quiet.Count / 2]:F3} ms, p90 {quiet[quiet.Count * 9 / 10]:F3} ms; bytes per frame median {quietBytes[quietBytes.Count / 2]}, max {quietBytes[^1]}, frames with any {quietBytes.Count(b => b > 0)}"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the blast frame: median {blast.OrderBy(x => x).ElementAt(blast.Count / 2):F3} ms, {blastBytes.OrderBy(x => x).ElementAt(blastBytes.Count / 2)} B"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after the blast: {afterBlast.Count} frames; bytes per frame median {afterBlast[afterBlast.Count / 2]}, max {afterBlast[^1]}, frames with any {afterBlast.Count(b => b > 0)}"));
        return 0;
    }
}
