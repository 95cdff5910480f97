/*
 * Plays a wave level and a spawner gate fixture with scripted throws, with the bot or with no
 * input, and checks how the level ends and what killed the enemies. A KilledByVolleyId of 1 or
 * more is taken as the sign of a knife kill. The wave test can list its enemies up front through
 * WaveEnemies, since they exist hidden under the wave roots. Two of the gate tests gather enemies
 * during play instead, in a set of those seen alive, and all gate tests start from
 * FixtureScenario.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Logging;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Tests.Scenarios;

[Collection(ProcessStaticsCollection.Name)]
public sealed class WaveLevelScenarioTests
{
    private const string GateFixture = "Fixture_SpawnerGate";

    [Fact]
    public void Level7_Thrown_AllThreeWavesComeInAndEveryWaveEnemyDiesByKnife()
    {
        using var scenario = new ContentScenario(7);
        scenario.Runner.RunFrames(2);
        var level = scenario.Main.Level!;
        var waves = level.WaveController!;
        // Collected before the first throw, while the waves are still inactive, so the same
        // references can be checked after the enemies have come in and died.
        var waveEnemies = WaveEnemies(waves);
        Assert.Equal([4, 5, 6], waveEnemies.Select(w => w.Length));
        Assert.All(waveEnemies.SelectMany(w => w), e => Assert.False(e.GameObject.ActiveSelf));

        var cleared = ScriptedThrows.ThrowUntilCleared(scenario.Engine, scenario.Runner, level, 40);

        Assert.True(cleared, "level 7 is cleared by throwing");
        Assert.False(waves.HasPendingReveals);
        // Gives the controller time to reach Done after the clear. Index 2 is the third wave, as
        // waves count from zero.
        scenario.Runner.RunSeconds(2.6);
        Assert.Equal((2, WaveController.Phase.Done), (waves.CurrentWaveIndex, waves.CurrentPhase));
        Assert.All(waveEnemies.SelectMany(w => w), e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void GateFixture_Thrown_GateShattersAndEveryReleasedEnemyDiesByKnife()
    {
        using var scenario = FixtureScenario();
        var level = scenario.Main.Level!;
        var gate = level.GetComponentInChildren<EnemySpawner>()!;
        // A set, because the same enemy can be met alive in several rounds.
        var seen = new HashSet<Enemy>();
        var engine = scenario.Engine;

        // Let the gate release one before the first throw.
        Assert.True(scenario.Runner.RunUntil(() => gate.SpawnedCount >= 1, 60 * 5));
        var cleared = false;
        // Throws are made in small rounds so that the enemies can be sampled in between.
        for (var round = 0; round < 40 && !level.End; round++)
        {
            ScriptedThrows.ThrowUntilCleared(engine, scenario.Runner, level, 1, settleFrames: 60);
            foreach (var enemy in level.Enemies)
            {
                // Skips pooled enemies that are not in play; one that never came out has no knife
                // kill and would fail the check at the end.
                if (enemy.IsAlive() && enemy.GameObject.ActiveInHierarchy)
                {
                    seen.Add(enemy);
                }
            }

            cleared = level.Cleared;
        }

        Assert.True(cleared, "the gate fixture is cleared by throwing");
        Assert.True(gate.dead);
        // The break must leave at least one shard and stay within the effect's limit.
        Assert.True(gate.LastShardCount > 0 && gate.LastShardCount <= Slowblade.Game.Effects.MembraneShardFx.MaxActive);
        Assert.True(gate.SpawnedCount >= 1, "the gate released at least one enemy before it fell");
        // Shows that the set holds at least one enemy from the spawner's pool; without this the
        // check below would also pass on an empty set.
        Assert.Contains(seen, e => e.GameObject.Name.StartsWith("SpawnerPool_", StringComparison.Ordinal));
        Assert.All(seen, e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void GateFixture_TheBot_AimsAtTheMembraneAndClears()
    {
        using var scenario = FixtureScenario();
        var level = scenario.Main.Level!;
        var gate = level.GetComponentInChildren<EnemySpawner>()!;
        var bot = Slowblade.Game.Autoplay.Autoplayer.Attach(scenario.Engine, scenario.Main, 1);
        var seen = new HashSet<Enemy>();
        // Sampling every frame catches enemies that live for a short time between throws. The
        // limit of 7200 frames is two minutes at 60 frames a second.
        for (var i = 0; i < 7200 && !level.End; i++)
        {
            scenario.Runner.RunFrame();
            foreach (var enemy in level.Enemies)
            {
                if (enemy.IsAlive() && enemy.GameObject.ActiveInHierarchy)
                {
                    seen.Add(enemy);
                }
            }
        }

        Assert.True(level.Cleared, "the bot clears the gate fixture");
        Assert.True(gate.dead && gate.KilledByVolleyId >= 1, "a knife broke the gate");
        // At least one throw shows that the bot acted; more than eight would mean it wastes knives
        // on the gate.
        Assert.InRange(bot.LevelThrows, 1, 8);
        Assert.All(seen, e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void GateFixture_NoInput_Lost()
    {
        using var scenario = FixtureScenario();
        var level = scenario.Main.Level!;
        // The pattern asks for an ended level that is not cleared, so a win does not satisfy it
        // and the wait runs out.
        Assert.True(scenario.Runner.RunUntil(() => level is { End: true, Cleared: false }, 3000), "waiting loses the gate fixture");
        Assert.False(level.GetComponentInChildren<EnemySpawner>()!.dead);
    }

    private static ContentScenario FixtureScenario()
    {
        // Index 1: the first index is the tutorial, which holds the game in slow motion until a throw.
        var scenario = new ContentScenario(1);
        // Must be registered before the frames below run, because the level is loaded from this
        // table in them.
        scenario.Engine.Assets.Register(LevelTable.TablePathPrefix + LevelTable.DefaultTableName, new LevelTable { gameSettingsName = "GameSettings_Default", levelNames = ["Level_000", GateFixture] });
        scenario.Runner.RunFrames(2);
        Assert.Equal(GateFixture, scenario.Main.Level!.GameObject.Name);
        return scenario;
    }

    /// <summary>
    /// Returns one row per wave, in child order, and rows may differ in length (4, 5 and 6 in level
    /// 7). Each direct child of a wave root is expected to carry an Enemy.
    /// </summary>
    private static Enemy[][] WaveEnemies(WaveController waves)
    {
        var result = new Enemy[waves.WaveCount][];
        for (var w = 0; w < result.Length; w++)
        {
            var root = waves.waveRoots![w]!.Transform;
            result[w] = new Enemy[root.ChildCount];
            for (var i = 0; i < root.ChildCount; i++)
            {
                result[w][i] = root.GetChild(i).GameObject.GetComponent<Enemy>()!;
            }
        }

        return result;
    }
}
