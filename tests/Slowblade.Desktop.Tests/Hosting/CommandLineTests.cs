/*
 * Tests the command line parser on its own and then the headless host from start to exit. The
 * parser tests hold it to one contract: good input gives options and a null error, bad input gives
 * null and a message. The host tests skip the parser, fill in HostOptions directly and run in this
 * process. The two that play the game use a fresh data folder, read back the settings or log after
 * the run and delete the folder even on failure.
 */
using Slowblade.Desktop.Hosting;
using Slowblade.Game.Levels;
using Slowblade.Desktop.Tests.Rendering;

namespace Slowblade.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    [Fact]
    public void Parse_EveryOption_Reads()
    {
        var options = CommandLine.Parse(
            ["--width", "540", "--height", "960", "--data-dir", "d", "--frames", "30", "--screenshot", "s.png", "--screenshot-at", "5", "a.png", "--screenshot-at", "9", "b.png", "--level", "0"],
            out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((540, 960, "d", 30, "s.png"), (options.Width, options.Height, options.DataDirectory, options.Frames, options.Screenshot));
        // A repeated option adds to the list, in command line order, instead of replacing the
        // earlier value.
        Assert.Equal([(5, "a.png"), (9, "b.png")], options.ScreenshotsAt);
        // No argument above names this setting, so it has to follow from the others.
        Assert.True(options.Simulated);
        Assert.Equal(0, options.Level);
    }

    [Fact]
    public void Parse_AutoplaySeedAndLevels_Read()
    {
        // The value -3 begins with a dash like an option, yet must be taken as the seed.
        var options = CommandLine.Parse(["--autoplay", "--seed", "-3", "--levels", "20", "--headless"], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((true, -3, 20), (options.Autoplay, options.Seed, options.Levels));
        // Without the option the seed is null, which stays distinct from a chosen seed of 0.
        Assert.Null(CommandLine.Parse([], out _)!.Seed);
    }

    /// <summary>
    /// Covers an unknown option, missing values, values out of range or not numeric, a script file
    /// that does not exist, and a screenshot asked of a headless run. Level 0 is valid in the first
    /// test because it is an index, while --levels 0 is refused because it is a count.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--width")]
    [InlineData("--width", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot-at", "5")]
    [InlineData("--screenshot-at", "-1", "x.png")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--level", "-1")]
    [InlineData("--input-script", "no-such-script.json")]
    [InlineData("--levels", "0")]
    [InlineData("--seed", "one")]
    [InlineData("--seed")]
    public void Parse_BadCommandLine_NamesTheProblem(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Headless_RunsTheDemoOnTheVirtualScreen_AndEnds()
    {
        // The frame limit is what ends this run; the folder name is fixed, so its contents can
        // come from earlier runs.
        var options = new HostOptions { Headless = true, Frames = 30, DataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-tests") };

        Assert.Equal(ExitCode.Done, DesktopHost.Run(options, new DemoSceneFactory(), TextWriter.Null));
    }

    [Fact]
    public void Headless_GameScene_PlaysFirstLevelAndKeepsSettingsAndLog()
    {
        var directory = Path.Combine(Path.GetTempPath(), "slowblade-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { Headless = true, Frames = 2400, DataDirectory = directory, Level = 0 };

            Assert.Equal(ExitCode.Done, DesktopHost.Run(options, new GameScene(options.Level), TextWriter.Null));

            Assert.Contains("levelIndex", File.ReadAllText(Path.Combine(directory, "settings.json")), StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(directory, "slowblade.log"));
            Assert.Contains("A/B: level table", log, StringComparison.Ordinal);
            // The surrounding spaces restrict the match to the separate word.
            Assert.DoesNotContain(" exception ", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Headless_AutoplayPastTheTable_ReplaysFromTheSixthLevelAndQuitsWithoutAnError()
    {
        var directory = Path.Combine(Path.GetTempPath(), "slowblade-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Reading the table from the test's own output folder lets the expected names and the
            // run length follow its content.
            var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "LevelTables", "LevelTable_006_ballrider.json")));
            var names = table.RootElement.GetProperty("levelNames").EnumerateArray().Select(n => n.GetString()).ToArray();
            // Three levels beyond the table's end. A table of 20 names gives 23 here and 29 level
            // ends in all, so up to six losses are tolerated.
            var past = names.Length + 3;

            // The bot may lose a hard level now and then (the verifier is what proves each level);
            // a lost level is played again, so a few spare level ends still take the run past the table.
            var levels = past + 6;

            // A level the bot can never end (a soft-lock) fails the test instead of running it forever.
            var options = new HostOptions { Headless = true, Autoplay = true, Seed = 1, Levels = levels, DataDirectory = directory, Level = 0, Frames = levels * Slowblade.Game.Autoplay.LevelVerifier.MaxFrames };

            Assert.Equal(ExitCode.Done, DesktopHost.Run(options, new GameScene(options.Level), TextWriter.Null));

            // The log may have been rotated during the long run. The rotated file holds the older
            // lines and goes first, because the loop below depends on the order of play.
            var rotated = Path.Combine(directory, "slowblade.log.1");
            var log = (File.Exists(rotated) ? File.ReadAllLines(rotated) : []).Concat(File.ReadAllLines(Path.Combine(directory, "slowblade.log"))).ToArray();
            var ends = log.Where(l => l.Contains(" Level end ", StringComparison.Ordinal)).ToArray();
            // Fewer ends mean that the frame limit cut the run short.
            Assert.Equal(levels, ends.Length);
            // Follows the player's progress, while i counts attempts. If the second attempt is
            // lost, the first four attempts are at index 0, 1, 1 and 2.
            var index = 0;
            for (var i = 0; i < ends.Length; i++)
            {
                // The index keeps growing past the table, so the resolver turns it into the level
                // really played before the name is looked up; the log line must show both.
                var played = "Level end " + (i + 1) + ": index " + index + " (" + names[LevelLoopResolver.Resolve(index).actualLv % names.Length] + ") ";
                var cleared = ends[i].Contains(played + "cleared", StringComparison.Ordinal);
                Assert.True(cleared || ends[i].Contains(played + "lost", StringComparison.Ordinal), "expected \"" + played + "\" in: " + ends[i]);
                // A lost level leaves the index alone, so the next line must name the same level
                // again.
                index += cleared ? 1 : 0;
            }

            // Without this a run with too many losses could match line by line and still never
            // reach the replayed levels.
            Assert.True(index >= past, "the run should have cleared its way past the table's end; it reached index " + index);
            Assert.DoesNotContain(log, l => l.Contains(" error ", StringComparison.Ordinal) || l.Contains(" exception ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Usage_ListsEveryOptionAndExitCode()
    {
        // The space after --screenshot keeps --screenshot-at from satisfying that entry. The exit
        // codes are checked together with their descriptions.
        foreach (var word in (string[])["--width", "--height", "--data-dir", "--frames", "--screenshot ", "--screenshot-at", "--headless", "--level", "--input-script", "--autoplay", "--seed", "--levels", "--profile", "--help", "0 done", "2 bad command line", "3 no display"])
        {
            Assert.Contains(word, CommandLine.Usage, StringComparison.Ordinal);
        }
    }
}
