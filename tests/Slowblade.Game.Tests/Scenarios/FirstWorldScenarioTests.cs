using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Time;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Levels;

using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

[Collection(ProcessStaticsCollection.Name)]
public sealed class FirstWorldScenarioTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-world-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Level_TraceThroughEnemies_ClearedByKnivesAndIndexAdvances(int index)
    {
        using var scenario = new ContentScenario(index);
        var (sink, engine, main, runner) = (scenario.Log, scenario.Engine, scenario.Main, scenario.Runner);
        runner.RunFrames(2);
        var level = main.Level!;
        var enemies = level.Enemies.ToArray();

        // A wave level feeds its enemies a few at a time, so it takes more throws.
        var cleared = ScriptedThrows.ThrowUntilCleared(engine, runner, level, level.WaveController is null ? 5 : 40);

        Assert.True(cleared, "level " + index + " is cleared by throwing");
        Assert.All(enemies, e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
        Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Error);
        for (var i = 0; i < 6000 && main.UserData!.levelIndex == index; i++)
        {
            runner.RunFrame();
        }

        Assert.Equal(index + 1, main.UserData!.levelIndex);
    }

    [Fact]
    public void ForceClear_TenLevels_IndexAdvancesThroughTheTableAndWrapsWithResolverColours()
    {
        using var engine = new GameEngine(new ManualClock(), new Logger(new MemoryLogSink()));
        using var bind = EngineRuntime.Bind(engine);
        engine.Application.DataDirectory = dataDirectory;
        GameStatics.ResetAll();
        var main = GameStartup.BuildScene(engine, 0)!;
        var runner = new HeadlessRunner(engine);
        runner.RunFrames(2);
        var seen = new List<(int Index, string Name, Color Grid)>();
        for (var cleared = 0; cleared < 10; cleared++)
        {
            var level = main.Level!;
            seen.Add((main.UserData!.levelIndex, level.GameObject.Name, level.GetComponent<LevelMeta>()!.gridColor));
            level.ForceClear();
            for (var i = 0; i < 2000 && main.Level == level; i++)
            {
                runner.RunFrame();
            }
        }

        for (var i = 0; i < seen.Count; i++)
        {
            Assert.Equal(i, seen[i].Index);
            Assert.StartsWith("Level_" + (i % 8).ToString("000", CultureInfo.InvariantCulture), seen[i].Name, StringComparison.Ordinal);
            Assert.Equal(LevelLoopResolver.GetColor(LevelLoopResolver.Resolve(i).colorIndex), seen[i].Grid);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Level_NoInput_Lost(int index)
    {
        using var scenario = new ContentScenario(index);
        var (main, runner) = (scenario.Main, scenario.Runner);
        runner.RunFrames(2);
        var level = main.Level!;
        var lost = false;
        for (var i = 0; i < 3000 && !lost; i++)
        {
            runner.RunFrame();
            lost = level is { End: true, Cleared: false };
        }

        Assert.True(lost, "waiting loses level " + index);
        Assert.All(level.Enemies, e => Assert.False(e.dead));
    }
}
