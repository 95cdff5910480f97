/*
 * Plays two fixture levels, one with a multiplier gate and one with warp portals, and checks how
 * their enemies died. Both tests get their run from FixtureScenario, which registers a two-entry
 * level table before the first frame so that the fixture is the level that loads. They then attach
 * the bot, step frame by frame until the level ends or the frame limit runs out, and read the
 * outcome from the level.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Logging;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

[Collection(ProcessStaticsCollection.Name)]
public sealed class GimmickScenarioTests
{
    private const string GateFixture = "Fixture_MultiplierGate";
    private const string PortalFixture = "Fixture_WarpPortal";

    [Fact]
    public void GateFixture_AWalkerThroughTheGate_BecomesThree_AndTheBotKillsAllWithKnives()
    {
        using var scenario = FixtureScenario(GateFixture);
        var level = scenario.Main.Level!;
        var gate = level.GetComponentInChildren<MultiplierGate>()!;
        Assert.Equal("×3", gate.multiplierLabel!.GetComponentInChildren<Slowblade.Engine.Rendering.WorldText>()!.text);
        Autoplayer.Attach(scenario.Engine, scenario.Main, 1);

        // The limit of 3600 frames turns a stalled bot into a failed Cleared check instead of an
        // endless loop.
        for (var i = 0; i < 60 * 60 && !level.End; i++)
        {
            scenario.Runner.RunFrame();
        }

        Assert.True(level.Cleared, "the bot clears the gate fixture");
        Assert.Equal(3, level.Enemies.Count);
        // One walker and two clones make up the three; a clone is told apart by the walker's name
        // with CloneSuffix added.
        Assert.Equal(2, level.Enemies.Count(e => e.Name == "Enemy_0" + MultiplierGate.CloneSuffix));
        Assert.All(level.Enemies, e => Assert.True(e.dead && e.KilledByVolleyId >= 1, e.Name + " fell to a knife"));
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void PortalFixture_TheBot_HoldsFireWhileTheWalkerIsSeenThroughAPortal_ThenKillsItWithOneThrow()
    {
        using var scenario = FixtureScenario(PortalFixture);
        var level = scenario.Main.Level!;
        var enemy = level.Enemies.Single();
        // Picks the portal whose X is within 0.1 of the enemy's start, so this lookup has to come
        // before the walker moves.
        var portal = level.GameObject.GetComponentsInChildren<WarpPortal>().First(p => MathF.Abs(p.Transform.Position.X - enemy.Transform.Position.X) < 0.1f);
        Autoplayer.Attach(scenario.Engine, scenario.Main, 1);

        for (var i = 0; i < 60 * 60 && !level.End; i++)
        {
            scenario.Runner.RunFrame();
        }

        var spawner = level.Player!.Spawner!;
        Assert.True(level.Cleared, "the bot clears the portal fixture");
        Assert.Equal(1, spawner.VolleyCounter);
        Assert.True(enemy.KilledByVolleyId >= 1);
        Assert.True(enemy.Transform.Position.Z < portal.Transform.Position.Z, "it fell after walking out in front of the portal");
    }

    private static ContentScenario FixtureScenario(string fixture)
    {
        // Index 1: the first index is the tutorial, which holds the game in slow motion until a throw.
        var scenario = new ContentScenario(1);
        // Index 1 picks the second name, the fixture; "Level_000" just fills index 0.
        scenario.Engine.Assets.Register(LevelTable.TablePathPrefix + LevelTable.DefaultTableName, new LevelTable { gameSettingsName = "GameSettings_Default", levelNames = ["Level_000", fixture] });
        scenario.Runner.RunFrames(2);
        Assert.Equal(fixture, scenario.Main.Level!.GameObject.Name);
        return scenario;
    }
}
