using System.Globalization;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Time;
using Slowblade.Game.Autoplay;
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
    public void Level_ClearedByTheBotsKnivesAndLostByWaiting(int index)
    {
<<<<<<< HEAD
        using var scenario = new ContentScenario(index);
        scenario.Runner.RunFrames(2);

        ClearByThrowing(scenario, index);

        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void FirstWorld_PlayedInOneRun_InterstitialCardsBetweenLevelsNeverStopTheNextClear()
    {
        using var scenario = new ContentScenario(0);
        scenario.Runner.RunFrames(2);

        // The traces are aimed for knives: no weapon is handed out (or equipped) along the way.
        Slowblade.Game.Players.Player.GlobalWeaponDistMode = 0;
        for (var index = 0; index < 8; index++)
        {
            ClearByThrowing(scenario, index, attempts: 3);
        }

        var shown = scenario.Log.Entries.Count(e => e.Message.StartsWith("LocalAdMediation: showing the interstitial", StringComparison.Ordinal));
        var closed = scenario.Log.Entries.Count(e => e.Message.StartsWith("LocalAdMediation: the placeholder card closed itself", StringComparison.Ordinal));
        Assert.InRange(shown, 1, 8);
        Assert.Equal(shown, closed);
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Throws traces through the living enemies of the level at <paramref name="index"/> until it
    /// is cleared, then waits for the next level. A defeat fails at once unless
    /// <paramref name="attempts"/> allows playing the reloaded level again, as a player would.
    /// </summary>
    private static void ClearByThrowing(ContentScenario scenario, int index, int attempts = 1)
    {
        var (engine, main, runner) = (scenario.Engine, scenario.Main, scenario.Runner);
        var level = main.Level!;
        var cleared = false;
        for (var attempt = 0; attempt < attempts && !cleared; attempt++)
        {
            if (attempt > 0)
            {
                var lost = level;
                Assert.True(runner.RunUntil(() => main.Level is { } next && next != lost, 60 * 120), "level " + index + " is loaded again after a defeat");
                level = main.Level!;
            }

            var enemies = level.Enemies.ToArray();
            var camera = (Camera)level.LevelCamera!;
            var firstFrame = engine.Time.FrameCount + 58;
            for (var throwIndex = 0; throwIndex < 5 && !cleared && !level.End; throwIndex++)
            {
                var script = TraceThrough(camera, level, firstFrame);
                var player = PointerScriptPlayer.Attach(engine, script);
                var end = script.Events[^1].Frame + 90;
                while (engine.Time.FrameCount < end && !cleared)
                {
                    runner.RunFrame();
                    cleared = level.Cleared;
                }

                player.Detach();
                firstFrame = engine.Time.FrameCount + 2;
            }

            if (cleared)
            {
                Assert.All(enemies, e => Assert.True(e.KilledByVolleyId >= 1, e.GameObject.Name + " was killed by a knife"));
            }
        }

        Assert.True(cleared, "level " + index + " is cleared by throwing");
        for (var i = 0; i < 6000 && (main.UserData!.levelIndex == index || main.Level == level); i++)
        {
            runner.RunFrame();
        }

        Assert.Equal(index + 1, main.UserData!.levelIndex);
        runner.RunFrames(2);
=======
        var verdict = LevelVerifier.Verify(index, seed: 1);

        Assert.True(verdict.Passed, LevelVerifier.FormatRow(verdict));
        Assert.True(verdict.Played!.Value.Throws <= LevelVerifier.MaxThrowsFor(verdict.Played.Value.Enemies));
        Assert.Equal(0, verdict.Waited!.Value.Dead);
>>>>>>> main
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
}
