/*
 * Damages a stored save at one chosen place and checks what the next start reads back, what it
 * logs and whether saving still works. The tests first call WriteHistory to make the settings file
 * and its last good copy, then change the file, either as text through Corrupt or by saving from a
 * second service. A new SystemService from OpenService over the same directory then plays the
 * restarted game. That directory is the only link between the runs, so the order write, damage,
 * open has to stay.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Morvo.HyperCasual;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;
using Slowblade.Game.Progress;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Progress;

/// <summary>
/// A save history on disk (level 16, play time 12.5 s, msaa 2, sound off, one A/B group), then one
/// fault in the file, then the next start: what it reads and the level it keeps.
/// </summary>
public sealed class SaveRecoveryTests : IDisposable
{
    /// <summary>
    /// The settings file is a JSON object, and under this key it holds the whole save record as one
    /// string, not as a nested object.
    /// </summary>
    private const string Key = SystemService.SaveDataKey;
    private readonly string directory = Directory.CreateTempSubdirectory("slowblade-recovery").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every row works in its own directory and
    /// removes it here with the copies and set-aside files in it.
    /// </summary>
    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// The first column picks the layer to damage: "save" is the record string, "user" the progress
    /// string inside it, "file" the raw text. For the inner layers "*" replaces the whole text,
    /// otherwise find is swapped for replace; for "file" find names a kind of damage. Values of the
    /// wrong type or too large for it keep the last good value (msaa "x" reads 2), while readable
    /// ones outside the range are clamped (msaa 2147483647 reads 16, play time -4 reads 0).
    /// </summary>
    [Theory]
    // In the save record: the member keeps its last good value, the progress is untouched.
    [InlineData("save", "\"msaa\":2", "\"msaa\":\"x\"", "msaa", "2", 16)]
    [InlineData("save", "\"soundEnabled\":false", "\"soundEnabled\":\"yes\"", "soundEnabled", "False", 16)]
    [InlineData("save", "\"totalPlayTime\":12.5", "\"totalPlayTime\":\"NaN\"", "totalPlayTime", "12.5", 16)]
    [InlineData("save", "\"totalPlayTime\":12.5", "\"totalPlayTime\":1e400", "totalPlayTime", "12.5", 16)]
    [InlineData("save", "\"totalPlayTime\":12.5", "\"totalPlayTime\":-4", "totalPlayTime", "0", 16)]
    [InlineData("save", "\"testGroupValues\":[\"LevelTable_1\"]", "\"testGroupValues\":5", "testGroupValues", "LevelTable_1", 16)]
    [InlineData("save", "\"testGroupValues\":[\"LevelTable_1\"]", "\"testGroupValues\":[null]", "testGroupValues", "LevelTable_1", 16)]
    [InlineData("save", "\"msaa\":2", "\"msaa\":2147483647", "msaa", "16", 16)]
    [InlineData("save", "\"userData\":\"", "\"userData\":null,\"x\":\"", "msaa", "2", 16)]
    [InlineData("save", "\"dFpsPerReso\":0}", "\"dFpsPerReso\":0,\"userData\":\"\"}", "msaa", "2", 16)]
    [InlineData("save", "\"pipelineDpi\":250", "\"pipelineDpi\":1e39", "pipelineDpi", "250", 16)]
    // In the progress record: a bad member keeps its last good value, the others stay.
    [InlineData("user", "\"levelIndex\":16", "\"levelIndex\":\"5\"", "msaa", "2", 16)]
    [InlineData("user", "\"levelIndex\":16", "\"levelIndex\":5.5", "msaa", "2", 16)]
    [InlineData("user", "\"levelIndex\":16", "\"levelIndex\":2147483648", "msaa", "2", 16)]
    [InlineData("user", "\"levelIndex\":16", "\"levelIndex\":2147483647", "msaa", "2", UserData.MaxLevelIndex)]
    [InlineData("user", "\"levelIndex\":16", "\"levelIndex\":-3", "msaa", "2", 0)]
    [InlineData("user", "\"equippedWeapon\":5", "\"equippedWeapon\":\"x\"", "msaa", "2", 16)]
    [InlineData("user", "\"wavesCleared\":1", "\"wavesCleared\":99", "msaa", "2", 16)]
    [InlineData("user", "{\"levelIndex\":16", "{\"levelIndex\":16,\"levelIndex\":null", "msaa", "2", 16)]
    [InlineData("user", "*", "{\"levelIndex\":7,\"unlock", "msaa", "2", 16)]
    [InlineData("user", "*", "[1,2]", "msaa", "2", 16)]
    [InlineData("save", "*", "{\"msaa\": tru", "msaa", "2", 16)]
    // The whole file: kept aside, the next start recovers from the last good copy.
    [InlineData("file", "truncate", "", "msaa", "2", 16)]
    [InlineData("file", "garbage", "", "msaa", "2", 16)]
    [InlineData("file", "empty", "", "msaa", "2", 16)]
    [InlineData("file", "*", "{\"Morvo.HyperCasual.SystemService.SaveData\": null}", "msaa", "2", 16)]
    [InlineData("file", "*", "{\"Morvo.HyperCasual.SystemService.SaveData\": 5}", "msaa", "2", 16)]
    [InlineData("file", "*", "{\"k\": \"\\udc00\"}", "msaa", "2", 16)]
    [InlineData("file", "*", "{\"\\ud800\": \"x\"}", "msaa", "2", 16)]
    [InlineData("file", "*", "[]", "msaa", "2", 16)]
    [InlineData("file", "other", "", "msaa", "2", 16)]
    public void CorruptVariant_NextStartKeepsTheProgress(string where, string find, string replace, string member, string reads, int level)
    {
        // The history must exist first: Corrupt reads the current file, and the recovery expected
        // below needs the last good copy that WriteHistory leaves.
        WriteHistory();
        Corrupt(where, find, replace);

        using var run = new GameRun(GameRun.EmptyContentRoot);
        var service = OpenService(run);
        var data = service.LoadUserData<UserData>();

        Assert.Equal(level, data.LevelIndex);
        Assert.Equal(reads, Describe(service.CurrentSaveData, member));
        Assert.True(data.Owns(0));
        // The row that stores 99 cleared waves relies on this range; the other rows only confirm
        // that the count stayed within it.
        Assert.InRange(data.WavesCleared, 0, WeaponUnlockManager.DistributableWeaponCount);

        // Something was said about the fault, and nothing crashed on the way.
        Assert.Contains(run.LogSink.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error or LogLevel.Exception);

        // The next save never fails on what was read, and the start after it reads the same progress.
        data.levelIndex = Math.Min(data.levelIndex + 1, UserData.MaxLevelIndex);
        // A row that loaded level 16 stores 17 here. The row that loaded MaxLevelIndex stores the
        // same value again, because the line above caps the step.
        Assert.True(service.SaveUserData(data));
        // The first run stays open until the method ends, so this start sees only what
        // SaveUserData had already put on disk, not something written on disposal.
        using var again = new GameRun(GameRun.EmptyContentRoot);
        Assert.Equal(data.levelIndex, OpenService(again).LoadUserData<UserData>().LevelIndex);
        // A save that finished leaves no temporary file behind, even after it started from a
        // damaged one.
        Assert.Empty(Directory.GetFiles(directory, "*" + SettingsFile.TemporarySuffix));
    }

    [Fact]
    public void TwoUnreadableRecords_AreKeptAsideUnderTwoKeys()
    {
        WriteHistory();
        Corrupt("user", "*", "{\"first");
        using (var run = new GameRun(GameRun.EmptyContentRoot))
        {
            // Loading and saving once puts a readable progress record back in the file, so the
            // second fault hits a recovered save and not the remains of the first.
            var service = OpenService(run);
            Assert.True(service.SaveUserData(service.LoadUserData<UserData>()));
        }

        Corrupt("user", "*", "{\"second");
        using (var run = new GameRun(GameRun.EmptyContentRoot))
        {
            // This run loads but never calls SaveUserData, so its unreadable text has to be set
            // aside without the game asking for a save.
            var service = OpenService(run);
            Assert.Equal(16, service.LoadUserData<UserData>().LevelIndex);
        }

        // The raw text is searched, where a quote inside a string value is written as \". One
        // level of escaping means each broken text is a value of its own in the file; inside the
        // save record it would be escaped twice and not match. Finding both shows that the second
        // did not overwrite the first.
        var text = File.ReadAllText(Path.Combine(directory, SettingsFile.DefaultFileName));
        Assert.Contains("{\\\"first", text, StringComparison.Ordinal);
        Assert.Contains("{\\\"second", text, StringComparison.Ordinal);
    }

    [Fact]
    public void StaleCopyOfTheGame_NeverWritesItsLowerLevelOverTheDisk()
    {
        WriteHistory();
        using var stale = new GameRun(GameRun.EmptyContentRoot);
        // Loaded before the other copy plays on, so this service goes on believing that the level
        // is 16.
        var idle = OpenService(stale);
        var idleData = idle.LoadUserData<UserData>();

        using (var run = new GameRun(GameRun.EmptyContentRoot))
        {
            var player = OpenService(run);
            var data = player.LoadUserData<UserData>();
            data.levelIndex = 32;
            Assert.True(player.SaveUserData(data));
        }

        // Only the weapon is changed, yet the record still carries level 16. Writing it would take
        // the disk back from 32, so the save has to return false and log an error.
        idleData.equippedWeapon = 0;
        Assert.False(idle.SaveUserData(idleData));
        Assert.Contains(stale.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ahead", StringComparison.Ordinal));

        using var next = new GameRun(GameRun.EmptyContentRoot);
        Assert.Equal(32, OpenService(next).LoadUserData<UserData>().LevelIndex);

        // A move back this copy makes itself (the debug level button) is its own to make.
        using var own = new GameRun(GameRun.EmptyContentRoot);
        // This copy has read level 32 itself before it goes down to 3. That is the difference from
        // the stale copy above: a lower level is refused only when the disk is ahead of what the
        // service knows.
        var service = OpenService(own);
        var mine = service.LoadUserData<UserData>();
        mine.levelIndex = 3;
        Assert.True(service.SaveUserData(mine));
    }

    /// <summary>
    /// Each call gives a service with a store freshly opened on the shared directory, so nothing is
    /// carried over in memory. The store is set before the service is handed out, so callers must
    /// not load through a service they made another way. The clock stands still at a fixed time,
    /// which keeps the runs alike.
    /// </summary>
    private SystemService OpenService(GameRun run)
    {
        var service = run.Engine.Scene.CreateObject("SystemService").AddComponent<SystemService>();
        var clock = new ManualWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        service.SaveStore = new EngineSaveStore(SettingsStore.OpenFile(directory, run.Engine.Log, clock));
        return service;
    }

    /// <summary>
    /// The values written here are the ones the test rows search for as text, such as "msaa":2 or
    /// "levelIndex":16. Changing one means changing the rows too, or Replace fails.
    /// </summary>
    private void WriteHistory()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var service = OpenService(run);
        // This is the service's live record: the changes below reach the disk with the next save
        // without being assigned back.
        var save = service.CurrentSaveData;
        save.msaa = 2;
        save.soundEnabled = false;
        save.totalPlayTime = 12.5;
        save.testGroupValues.Add("LevelTable_1");
        // Mask 33 is bits 0 and 5 (1 + 32), so the equipped weapon 5 is owned and is not reset
        // when the record is read.
        var progress = new UserData { levelIndex = 16, unlockedWeapons = 33, equippedWeapon = 5, wavesCleared = 1 };

        // Two saves, so the last good copy holds the same history (only the frame rate differs).
        Assert.True(service.SaveUserData(progress));
        save.prevFps = 60f;
        Assert.True(service.Save());
        // Without this copy the rows that destroy the whole file would have nothing to recover
        // from.
        Assert.True(File.Exists(Path.Combine(directory, SettingsFile.DefaultFileName + SettingsFile.LastGoodSuffix)));
    }

    /// <summary>
    /// Edits the file behind the game's back. Whole-file faults are written as they are; faults in
    /// an inner layer are wrapped again with correct escaping, so just that layer is damaged and
    /// the outer JSON still parses.
    /// </summary>
    private void Corrupt(string where, string find, string replace)
    {
        var path = Path.Combine(directory, SettingsFile.DefaultFileName);
        var text = File.ReadAllText(path);
        if (where == "file")
        {
            // "other" inserts its member after every opening brace, also those inside the quoted
            // record. The raw quotes end that string early, so the result is no longer valid JSON.
            // A find value without an arm of its own, such as "*", writes replace as the full
            // text.
            text = find switch
            {
                "truncate" => text[..(text.Length / 2)],
                "garbage" => "\u0001\u0002 not a settings file \u00ff",
                "empty" => "",
                "other" => text.Replace("{", "{\"other\": 5,", StringComparison.Ordinal),
                _ => replace,
            };
            File.WriteAllText(path, text);
            return;
        }

        // Two layers are unpacked: the file gives the record string, and the record gives the
        // progress string under userData.
        var outer = JsonNode.Parse(text)!.AsObject();
        var save = outer[Key]!.GetValue<string>();
        if (where == "user")
        {
            var record = JsonNode.Parse(save)!.AsObject();
            var user = record["userData"]!.GetValue<string>();
            record["userData"] = find == "*" ? replace : Replace(user, find, replace);
            save = record.ToJsonString();
        }
        else
        {
            // The edit works on plain text and can change the structure: turning "userData":" into
            // "userData":null,"x":" leaves the old progress under an unknown member x.
            save = find == "*" ? replace : Replace(save, find, replace);
        }

        outer[Key] = save;
        File.WriteAllText(path, outer.ToJsonString());
    }

    private static string Replace(string text, string find, string replace)
    {
        // An edit that matches nothing would leave the save intact and the row would no longer
        // test its fault, so a missing text fails at once.
        Assert.Contains(find, text, StringComparison.Ordinal);
        return text.Replace(find, replace, StringComparison.Ordinal);
    }

    private static string Describe(SystemService.SaveData data, string member)
    {
        // The member is looked up by name among the public fields, so a renamed field fails at run
        // time and not when compiling.
        var value = typeof(SystemService.SaveData).GetField(member)!.GetValue(data);
        // Invariant culture keeps 12.5 from becoming "12,5" on some machines. A bool comes out as
        // "False", which is why the rows spell it with a capital.
        return value switch
        {
            List<string> list => string.Join(",", list),
            double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
            float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        };
    }
}
