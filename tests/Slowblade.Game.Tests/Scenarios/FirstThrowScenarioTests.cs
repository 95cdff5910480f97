/*
 * Replays a recorded pointer trace in the first level and follows the knives it releases until
 * they reach their enemies. The frame loop waits for the level's spawner and subscribes to its
 * launch event; the handler notes each knife with the enemy it was locked on, and the loop then
 * measures how near the knife comes. The assertions after the loop judge these records: one
 * volley, thrown in one frame, with each homing knife accounted for.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

[Collection(ProcessStaticsCollection.Name)]
public sealed class FirstThrowScenarioTests
{
    [Fact]
    public void FirstLevel_ScriptedTraceAndRelease_OneVolleyInOneFrameAndHomingKnivesReachTheirEnemies()
    {
        Assert.True(PointerScript.TryParse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scenarios", "FirstThrow.json")), out var script, out var error), error);
        using var scenario = new ContentScenario();
        var (sink, engine, main, runner) = (scenario.Log, scenario.Engine, scenario.Main, scenario.Runner);
        PointerScriptPlayer.Attach(engine, script!);

        var launchFrames = new HashSet<long>();
        var volleyIds = new HashSet<int>();
        var knives = new List<(Knife Knife, Enemy? Target)>();
        // Smallest distance so far and last position, both keyed by the knife's instance id.
        var closest = new Dictionary<int, float>();
        var previous = new Dictionary<int, Vector2>();
        KnifeSpawner? spawner = null;
        var peakPending = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            runner.RunFrame();
            // The spawner exists only once a level with a player is loaded, so this is tried after
            // every frame. Setting the variable ends the attempts, which keeps the handler from
            // being added twice and counting knives double.
            if (spawner is null && main.Level?.Player?.Spawner is { } levelSpawner)
            {
                spawner = levelSpawner;
                // Runs inside RunFrame at the moment of launch. The target is stored right then
                // because a knife can lose its lock later in flight.
                spawner.OnKnivesLaunched += volley =>
                {
                    launchFrames.Add(engine.Time.FrameCount);
                    foreach (var knife in volley)
                    {
                        volleyIds.Add(knife.VolleyId);
                        knives.Add((knife, knife.LockedHomingEnemy));
                    }
                };
            }

            // The count drops when the knives are thrown, so the highest value is kept to compare
            // with the number that flew.
            peakPending = Math.Max(peakPending, spawner?.PendingCount ?? 0);
            foreach (var (knife, target) in knives)
            {
                if (knife.IsAlive() && target is not null)
                {
                    // A knife covers over a unit per frame: measure the path between frames, not the samples.
                    var p = new Vector2(knife.Transform.Position.X, knife.Transform.Position.Z);
                    // Only X and Z are used: the height of the knife over the enemy's origin does
                    // not count as a miss.
                    var e = new Vector2(target.Transform.Position.X, target.Transform.Position.Z);
                    // On the first sighting there is no earlier position, so the path has no
                    // length and the plain distance is taken.
                    var from = previous.GetValueOrDefault(knife.InstanceId, p);
                    previous[knife.InstanceId] = p;
                    closest[knife.InstanceId] = Math.Min(closest.GetValueOrDefault(knife.InstanceId, float.MaxValue), DistanceToSegment(e, from, p));
                }
            }
        }

        Assert.True(peakPending >= 8, "placed " + peakPending);
        // Every knife that was placed must also have been launched, none dropped and none added.
        Assert.Equal(peakPending, knives.Count);
        Assert.Single(launchFrames);
        Assert.Equal([1], volleyIds);
        var homing = knives.Where(k => k.Target is not null).ToList();
        Assert.NotEmpty(homing);
        // A knife that struck its target stops on the body's surface, short of the enemy's centre; once
        // an earlier knife killed the target, the later ones lose their lock and fly on.
        Assert.All(homing, k => Assert.True(closest[k.Knife.InstanceId] < 0.5f || StruckIn(k.Knife, k.Target!) || k.Target!.dead, "closest " + closest[k.Knife.InstanceId] + " to " + k.Target!.Name + " assist " + (k.Knife.LockedAssistEnemy?.Name ?? "-") + " gimmick " + k.Knife.GimmickAimLocked));
        Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// A stuck knife hangs below the body it hit, so the enemy is found among its parents. Inactive
    /// ones are included, since the enemy may have been switched off by then.
    /// </summary>
    private static bool StruckIn(Knife knife, Enemy target)
        => knife.IsAlive() && knife.IsStuck && knife.GetComponentInParent<Enemy>(includeInactive: true) == target;

    /// <summary>
    /// Projects the point onto the line and clamps to the ends. For point (1,1) and the path (0,0)
    /// to (2,0), t is 2 / 4 = 0.5, the nearest spot is (1,0) and the distance 1. A path of almost
    /// no length uses t = 0, which avoids dividing by zero.
    /// </summary>
    private static float DistanceToSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(point, a + (ab * t));
    }
}
