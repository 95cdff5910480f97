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
/// the portals standing by; part-way a walker is killed and then the first saucer is shot down, so its crash, the explosion
/// on its first contact, the corpses it throws and its parts dissolving fall inside the measured
/// frames. Saucers and walkers creep so no slam or punch ends the run. Each frame is timed and its
/// managed bytes on this thread counted. Run with --ufo-level [level] [rounds].
/// </summary>
internal static class UfoLevelProbe
{
    private const int Frames = 1200;
    private const int ShotFrame = 600;

    // A walker dies first, as one does in play before a saucer comes down, so the spray's pool is warm.
    private const int WalkerKillFrame = 300;

    public static int Run(int levelIndex, int rounds)
    {
        var quiet = new List<double>();
        var quietBytes = new List<long>();
        var crash = new List<long>();
        var blast = new List<double>();
        var blastBytes = new List<long>();
        var after = new List<double>();
        var afterBytes = new List<long>();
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
                EnemyUfo? shot = null;
                foreach (var enemy in level.Enemies)
                {
                    if (enemy is EnemyUfo ufo)
                    {
                        ufo.speedMultiplier = 0.05f;
                        shot ??= ufo;
                    }
                }

                if (shot is null)
                {
                    throw new InvalidOperationException("The level has no saucer.");
                }

                runner.RunFrames(60);
                var exploded = false;
                for (var frame = 0; frame < Frames && !level.End; frame++)
                {
                    if (frame == WalkerKillFrame)
                    {
                        foreach (var enemy in level.Enemies)
                        {
                            if (enemy is not EnemyUfo && !enemy.dead)
                            {
                                enemy.ApplyHit(enemy.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 1f, 9999, null);
                                break;
                            }
                        }
                    }

                    if (frame == ShotFrame)
                    {
                        shot.ApplyHit(shot.Transform.Position, Vector3.UnitZ, 1f, 9999, null);
                    }

                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    runner.RunFrame();
                    var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    var isBlast = !exploded && shot.Exploded;
                    exploded |= shot.Exploded;
                    if (round < 0)
                    {
                        continue;
                    }

                    if (frame == WalkerKillFrame)
                    {
                        continue;
                    }

                    if (frame < ShotFrame)
                    {
                        quiet.Add(elapsed);
                        quietBytes.Add(bytes);
                    }
                    else if (isBlast)
                    {
                        blast.Add(elapsed);
                        blastBytes.Add(bytes);
                    }
                    else if (!exploded)
                    {
                        crash.Add(bytes);
                    }
                    else
                    {
                        after.Add(elapsed);
                        afterBytes.Add(bytes);
                    }
                }

                blastKills = shot.BlastKills;
                engine.Dispose();
            }
        }

        quiet.Sort();
        quietBytes.Sort();
        crash.Sort();
        blast.Sort();
        blastBytes.Sort();
        after.Sort();
        afterBytes.Sort();
        var output = Console.Out;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {levelIndex}, {rounds} rounds of {Frames} frames, a walker killed at frame {WalkerKillFrame}, a saucer shot down at frame {ShotFrame}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"before the shot (the walker's death frame left out): {quiet.Count} frames, median {quiet[quiet.Count / 2]:F3} ms, p90 {quiet[quiet.Count * 9 / 10]:F3} ms; bytes per frame median {quietBytes[quietBytes.Count / 2]}, max {quietBytes[^1]}, frames with any {quietBytes.Count(b => b > 0)}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the crash until the blast: {crash.Count} frames; bytes per frame median {Median(crash)}, max {(crash.Count > 0 ? crash[^1] : 0)}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the blast frame: {blast.Count} seen, median {(blast.Count > 0 ? blast[blast.Count / 2] : double.NaN):F3} ms, {Median(blastBytes)} B; it killed {blastKills}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after the blast: {after.Count} frames, median {(after.Count > 0 ? after[after.Count / 2] : double.NaN):F3} ms; bytes per frame median {Median(afterBytes)}, max {(afterBytes.Count > 0 ? afterBytes[^1] : 0)}, frames with any {afterBytes.Count(b => b > 0)}"));
        return 0;
    }

    private static long Median(List<long> sorted) => sorted.Count > 0 ? sorted[sorted.Count / 2] : 0;
}
