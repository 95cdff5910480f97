/*
 * Plays one level headless for a warm-up round and then the requested rounds, each on a new engine
 * with the game's statics reset, and reports frame times and allocated bytes. Run kills one walker
 * and up to two saucers at fixed frames, then watches each saucer's Exploded flag to find the
 * frame its blast falls in. Frames are sorted into quiet, busy and per-saucer blast lists that
 * gather over the counted rounds, and Line turns each pair of lists into one line of the report.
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
/// A saucer level headless at its busiest: saucers spinning and weaving over walkers, the ball and
/// the portals standing by. A walker is killed first, then one saucer is shot down and later a
/// second, so each crash, the explosion on its first contact (the first with the effects' pools
/// still cold, the second warm), the corpses it throws and its parts dissolving fall inside the
/// measured frames. Saucers and walkers creep so no slam or punch ends the run. Each frame is timed
/// and its managed bytes on this thread counted. Run with --ufo-level [level] [rounds].
/// </summary>
internal static class UfoLevelProbe
{
    private const int Frames = 1200;
    private const int WalkerKillFrame = 300;
    /// <summary>
    /// Entry k is the frame at which saucer k is shot, and the first entry also ends the quiet
    /// stretch.
    /// </summary>
    private static readonly int[] shotFrames = [600, 900];

    public static int Run(int levelIndex, int rounds)
    {
        var quiet = new List<double>();
        var quietBytes = new List<long>();
        var busy = new List<double>();
        var busyBytes = new List<long>();
        // Indexed by the saucer's place in the level's enemy list, not by the order in which the
        // blasts happen.
        var blasts = new[] { new List<double>(), new List<double>() };
        var blastBytes = new[] { new List<long>(), new List<long>() };
        var blastKills = 0;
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
                // Collected anew each round, since the saucers belong to that round's engine. The
                // order found here decides which one is shot first.
                var saucers = new List<EnemyUfo>();
                foreach (var enemy in level.Enemies)
                {
                    if (enemy is EnemyUfo ufo)
                    {
                        ufo.speedMultiplier = 0.05f;
                        saucers.Add(ufo);
                    }
                }

                runner.RunFrames(60);
                // Remembers which blasts were already seen, so a saucer whose flag stays set is
                // counted for one frame only.
                var exploded = new bool[saucers.Count];
                for (var frame = 0; frame < Frames && !level.End; frame++)
                {
                    // Marks frames in which this loop itself deals a hit; they are left out of
                    // every list.
                    var eventFrame = frame == WalkerKillFrame;
                    if (eventFrame)
                    {
                        KillFirstWalker(level.Enemies);
                    }

                    // The second bound lets a level with one saucer or none run through, with the
                    // missing shots skipped.
                    for (var k = 0; k < shotFrames.Length && k < saucers.Count; k++)
                    {
                        if (frame == shotFrames[k])
                        {
                            saucers[k].ApplyHit(saucers[k].Transform.Position, Vector3.UnitZ, 1f, 9999, null);
                            eventFrame = true;
                        }
                    }

                    // Only RunFrame lies between the readings; the hits come before them, and the
                    // flag checks and list growth after.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    runner.RunFrame();
                    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    var blast = -1;
                    // This runs before the skip below, so a blast in a left-out frame is still
                    // marked as seen and is not mistaken for a new one in the next frame.
                    for (var k = 0; k < saucers.Count; k++)
                    {
                        if (!exploded[k] && saucers[k].Exploded)
                        {
                            exploded[k] = true;
                            blast = k;
                        }
                    }

                    if (round < 0 || eventFrame)
                    {
                        continue;
                    }

                    // A blast from a third or later saucer has no list of its own and is filed by
                    // frame number like any other frame.
                    if (blast is 0 or 1)
                    {
                        blasts[blast].Add(elapsed);
                        blastBytes[blast].Add(bytes);
                    }
                    else if (frame < shotFrames[0])
                    {
                        // Frames after the walker's death count here too. A full round with no
                        // early blast gives 599 values: 0 to 599 without frame 300.
                        quiet.Add(elapsed);
                        quietBytes.Add(bytes);
                    }
                    else
                    {
                        busy.Add(elapsed);
                        busyBytes.Add(bytes);
                    }
                }

                // Overwritten each round, so the report shows the last round's count for the first
                // saucer, or 0 when the level has none.
                blastKills = saucers.Count > 0 ? saucers[0].BlastKills : 0;
                engine.Dispose();
            }
        }

        var output = Console.Out;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {levelIndex}, {rounds} rounds of {Frames} frames: a walker killed at frame {WalkerKillFrame}, saucers shot down at frames {shotFrames[0]} and {shotFrames[1]} (those frames left out)"));
        output.WriteLine(Line("before the first shot", quiet, quietBytes));
        output.WriteLine(Line("crashes, wrecks and dissolving parts", busy, busyBytes));
        output.WriteLine(Line("the first blast frame (pools cold)", blasts[0], blastBytes[0]));
        output.WriteLine(Line("the second blast frame (pools warm)", blasts[1], blastBytes[1]));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the first blast killed {blastKills}"));
        return 0;
    }

    /// <summary>
    /// Takes the first living enemy in list order that is not a saucer, whatever its type, and hits
    /// it one unit above its origin. With none left it does nothing, yet the frame is still left
    /// out.
    /// </summary>
    private static void KillFirstWalker(IReadOnlyList<Enemy> enemies)
    {
        foreach (var enemy in enemies)
        {
            if (enemy is not EnemyUfo && !enemy.dead)
            {
                enemy.ApplyHit(enemy.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 1f, 9999, null);
                return;
            }
        }
    }

    /// <summary>
    /// Sorts the caller's lists in place and separately, so a time no longer matches the bytes at
    /// its index; call it only once measuring is over. Both lists are filled together, so checking
    /// one for emptiness covers both. For 599 values the median is index 299 and p90 is index 539.
    /// </summary>
    private static string Line(string what, List<double> times, List<long> bytes)
    {
        if (times.Count == 0)
        {
            return what + ": none";
        }

        times.Sort();
        bytes.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"{what}: {times.Count} frames, median {times[times.Count / 2]:F3} ms, p90 {times[times.Count * 9 / 10]:F3} ms; bytes per frame median {bytes[bytes.Count / 2]}, max {bytes[^1]}, frames with any {bytes.Count(b => b > 0)}");
    }
}
