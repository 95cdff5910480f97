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

    [Fact]
    public void GateFixture_AWalkerThroughTheGate_BecomesThree_AndTheBotKillsAllWithKnives()
    {
        using var scenario = new ContentScenario(1);
        scenario.Engine.Assets.Register(LevelTable.TablePathPrefix + LevelTable.DefaultTableName, new LevelTable { gameSettingsName = "GameSettings_Default", levelNames = ["Level_000", GateFixture] });
        scenario.Runner.RunFrames(2);
        var level = scenario.Main.Level!;
        Assert.Equal(GateFixture, level.GameObject.Name);
        var gate = level.GetComponentInChildren<MultiplierGate>()!;
        Assert.Equal("×3", gate.multiplierLabel!.GetComponentInChildren<Slowblade.Engine.Rendering.WorldText>()!.text);
        Autoplayer.Attach(scenario.Engine, scenario.Main, 1);

        for (var i = 0; i < 60 * 60 && !level.End; i++)
        {
            scenario.Runner.RunFrame();
        }

        Assert.True(level.Cleared, "the bot clears the gate fixture");
        Assert.Equal(3, level.Enemies.Count);
        Assert.Equal(2, level.Enemies.Count(e => e.Name == "Enemy_0" + MultiplierGate.CloneSuffix));
        Assert.All(level.Enemies, e => Assert.True(e.dead && e.KilledByVolleyId >= 1, e.Name + " fell to a knife"));
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
