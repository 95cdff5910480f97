/*
 * Lets the first level run without input until it is lost and loaded again, then starts the game
 * once more on the save this left behind. Both runs go through Play and share one data directory,
 * so the second reads what the first wrote. Between them the test opens the settings file itself
 * and checks the stored level.
 */
using System.Text.Json;
using Morvo.HyperCasual;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;
using Slowblade.Game.Flow;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Scenarios;

/// <summary>
/// Classes in the same xUnit collection do not run at the same time, which matters to tests that
/// touch process-wide state.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class FirstLevelScenarioTests : IDisposable
{
    /// <summary>Frames of a run: level 0 is lost at about frame 2090 (in its slow-motion start) and loaded again at about 2200.</summary>
    public const int Frames = 2400;

    /// <summary>
    /// The random name keeps test runs apart; the directory is not created here, which is why
    /// Dispose checks that it exists.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-scenario-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Fact]
    public void FirstLevel_NoInput_DefeatedThenSameLevelAgain_SaveRecordReadableOnNextRun()
    {
        var first = Play(Frames);

        Assert.True(first.Defeated);
        Assert.True(first.LoadCount >= 2, "the same level is loaded again after the defeat");
        Assert.Equal(0, first.LevelIndex);
        Assert.Empty(first.Errors);

        var file = Path.Combine(dataDirectory, "settings.json");
        Assert.True(File.Exists(file));
        // The save is JSON inside JSON: the file holds the record as a string, and the record
        // holds the progress as another string, so each layer is parsed on its own.
        var saveText = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty(SystemService.SaveDataKey).GetString()!;
        var userData = JsonDocument.Parse(saveText).RootElement.GetProperty("userData").GetString();
        // A defeat need not have stored any progress. When there is some, it must still name level
        // 0.
        if (!string.IsNullOrEmpty(userData))
        {
            Assert.Equal(0, JsonDocument.Parse(userData).RootElement.GetProperty("levelIndex").GetInt32());
        }

        // 60 frames are enough here, since only the start on the existing save is tested. A record
        // that could not be read would leave an error, a set-aside file or a key with the
        // unreadable suffix.
        var second = Play(60);
        Assert.Empty(second.Errors);
        Assert.Empty(Directory.GetFiles(dataDirectory, "*.unreadable*"));
        Assert.DoesNotContain(SystemService.UnreadableSuffix, File.ReadAllText(file), StringComparison.Ordinal);
    }

    private (bool Defeated, int LoadCount, int LevelIndex, List<string> Errors) Play(int frames)
    {
        // The scenario is disposed when the method returns, so the caller inspects the directory
        // after this run has ended.
        using var scenario = new ContentScenario(dataDirectory: dataDirectory);
        var (sink, main, runner) = (scenario.Log, scenario.Main, scenario.Runner);
        Level? firstLevel = null;
        var defeated = false;
        for (var i = 0; i < frames; i++)
        {
            runner.RunFrame();
            // Holds on to the first level object, because main.Level refers to another one after
            // the reload. It stays null until a level exists.
            firstLevel ??= main.Level;
            // Once true it stays true, so the defeat is still known after the level has been
            // replaced.
            defeated |= firstLevel is { End: true, Cleared: false };
        }

        var errors = new List<string>();
        foreach (var entry in sink.Entries)
        {
            // The comparison follows the order of the enum, so it takes Error and whatever ranks
            // above it.
            if (entry.Level >= LogLevel.Error)
            {
                errors.Add(entry.Message);
            }
        }

        return (defeated, main.LevelLoadCount, main.UserData!.levelIndex, errors);
    }
}
