/*
 * Checks that the first eight levels can be won and that the game moves on correctly from one
 * level to the next. Single levels are judged by LevelVerifier, once played by the bot and once
 * just waited out. A second test lets one Autoplayer run through all of them in a single session,
 * and a third forces clears beyond the end of the level table to check how the index wraps.
 */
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
    /// <summary>
    /// Only the forced-clear test passes this directory on, so for the other tests it may never
    /// exist.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-world-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// The second column is the number of enemies that die although nobody throws.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 0)]
    [InlineData(7, 0)]
    public void Level_ClearedByTheBotsKnivesAndLostByWaiting(int index, int swallowedWhileWaiting)
    {
        var verdict = LevelVerifier.Verify(index, seed: 1);

        Assert.True(verdict.Passed, LevelVerifier.FormatRow(verdict));
        // Winning is not enough: the bot must stay within the number of throws allowed for that
        // many enemies.
        Assert.True(verdict.Played!.Value.Throws <= LevelVerifier.MaxThrowsFor(verdict.Played.Value.Enemies));
        // Only the stage's own hazards kill while nobody throws: level 5's pit takes the walker that strays off the planks.
        Assert.Equal(swallowedWhileWaiting, verdict.Waited!.Value.Dead);
        // Equal to the deaths checked above, so no enemy died of anything but a hazard while
        // waiting.
        Assert.Equal(swallowedWhileWaiting, verdict.Waited.Value.HazardKills);
    }

    [Fact]
    public void FirstWorld_BotInOneRun_ClearsEveryLevelThroughTheInterstitialCardsBetween()
    {
        using var scenario = new ContentScenario(0);
        var (main, runner) = (scenario.Main, scenario.Runner);
        // The first frames run before the bot is attached to the engine and given main.
        runner.RunFrames(2);
        Autoplayer.Attach(scenario.Engine, main, seed: 1);

        // The limit of 14400 frames ends a run in which the bot is stuck; the level check below
        // then fails instead of the test hanging.
        for (var frame = 0; frame < 60 * 60 * 4 && main.UserData!.levelIndex < 8; frame++)
        {
            runner.RunFrame();
        }

        var shown = scenario.Log.Entries.Count(e => e.Message.StartsWith("LocalAdMediation: showing the interstitial", StringComparison.Ordinal));
        var closed = scenario.Log.Entries.Count(e => e.Message.StartsWith("LocalAdMediation: the placeholder card closed itself", StringComparison.Ordinal));
        Assert.Equal(8, main.UserData!.levelIndex);
        // Eight clears leave seven gaps between levels, so at most seven cards may appear, and at
        // least one has to.
        Assert.InRange(shown, 1, 7);
        // A card that stayed open would show up as one more shown than closed.
        Assert.Equal(shown, closed);
        Assert.DoesNotContain(scenario.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void ForceClear_PastTheTableEnd_IndexAdvancesThroughTheTableAndWrapsWithResolverColours()
    {
        using var scenario = new ContentScenario(0, dataDirectory: dataDirectory);
        var (main, runner) = (scenario.Main, scenario.Runner);
        runner.RunFrames(2);
        var seen = new List<(int Index, string Name, Color Grid)>();
        var tableLength = LevelTable.Load(LevelTable.DefaultTableName)!.LevelCount;
        // Two rounds more than the table has levels, so the last ones show what happens after its
        // end.
        for (var cleared = 0; cleared < tableLength + 2; cleared++)
        {
            var level = main.Level!;
            // Taken before the clear, while index, level object and colour still belong together.
            seen.Add((main.UserData!.levelIndex, level.GameObject.Name, level.GetComponent<LevelMeta>()!.gridColor));
            level.ForceClear();
            // The next level has arrived when main.Level is a different object. The cap keeps a
            // missing change from looping forever.
            for (var i = 0; i < 2000 && main.Level == level; i++)
            {
                runner.RunFrame();
            }
        }

        for (var i = 0; i < seen.Count; i++)
        {
            Assert.Equal(i, seen[i].Index);
            // The expected name is derived from the resolver, wrapped to the table's length and
            // padded to three digits: 3 gives "Level_003". Only the start is compared, so the name
            // may go on after the number.
            Assert.StartsWith("Level_" + (LevelLoopResolver.Resolve(i).actualLv % tableLength).ToString("000", CultureInfo.InvariantCulture), seen[i].Name, StringComparison.Ordinal);
            Assert.Equal(LevelLoopResolver.GetColor(LevelLoopResolver.Resolve(i).colorIndex), seen[i].Grid);
        }
    }
}
