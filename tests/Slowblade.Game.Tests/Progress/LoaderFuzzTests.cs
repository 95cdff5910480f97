/*
 * Feeds randomly damaged text to the settings and level loaders and checks that they recover or
 * refuse it with a useful error. The settings test damages one of three nested layers, loads the
 * record, checks it and saves it again. The level test writes damaged templates into a copy of the
 * content folder, then loads and plays those that are accepted. Mutate makes free edits and
 * MutateNumbers swaps numbers only, while BaseDocuments and Wrap build the nested settings text.
 * Both tests work in temporary folders that they delete at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Morvo.HyperCasual;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Templates;
using Slowblade.Engine.Time;
using Slowblade.Game.Knives;
using Slowblade.Game.Progress;
using Slowblade.Game.Tests.Support;
using Xunit.Abstractions;

namespace Slowblade.Game.Tests.Progress;

/// <summary>
/// Mutated settings files and level templates through the real loaders, in-process. A few hundred
/// cases run in the suite; SLOWBLADE_FUZZ_CASES sets another count for a long run.
/// </summary>
public sealed class LoaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Broken escapes, structural characters and out-of-range numbers: 1e39 exceeds a float, 1e400
    /// a double and 2147483648 an int. The order matters, because ReplaceNumber takes its default
    /// choices by position from this array.
    /// </summary>
    private static readonly string[] tokens =
    [
        "\\udc00", "\\ud800", "1e400", "1e39", "-1e39", "2147483648", "-2147483649", "NaN", "null", "true", "[", "]", "{", "}",
        "\"", ",", ":", "-", "0", "5.5", "\"x\"", "[null]", "{}", "\\u0000", "\u00ff", "\\",
    ];

    /// <summary>
    /// Each entry is a valid JSON number, so it tests how values are handled more than how text is
    /// parsed.
    /// </summary>
    private static readonly string[] edgeNumbers =
    [
        "0", "-0", "-1", "1e-45", "3.4e38", "-3.4e38", "1e39", "1e400", "2147483648", "2147483647", "-2147483648", "999999", "1e6", "1000001",
        "0.5", "12345.678", "-99999",
    ];

    /// <summary>
    /// Accepts plain digits above zero. A missing, signed, spaced, zero or overflowing value gives
    /// 300.
    /// </summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("SLOWBLADE_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;

    [Fact]
    public void MutatedSettingsFiles_NeverCrashOrHang_AndAlwaysGiveAPlayableRecordThatSaves()
    {
        var directory = Directory.CreateTempSubdirectory("slowblade-fuzz-settings").FullName;
        // The fixed seed repeats the same mutations on each run, so a reported case number can be
        // reproduced.
        var random = new Random(1601);
        var clock = new ManualWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        var (file, save, user) = BaseDocuments(directory, clock);
        var slowest = 0d;
        var unreadable = 0;
        try
        {
            for (var i = 0; i < Cases; i++)
            {
                var started = Stopwatch.GetTimestamp();
                // The settings file holds the save record as a string, which in turn holds the
                // user record as a string. Taking turns damages the outer file, the save or the
                // user record; without the wrapping, an outer error would hide the inner loaders.
                var text = (i % 3) switch
                {
                    0 => Mutate(file, random),
                    1 => Wrap(Mutate(save, random), null),
                    _ => Wrap(save, Mutate(user, random)),
                };
                File.WriteAllText(Path.Combine(directory, SettingsFile.DefaultFileName), text);

                using var run = new GameRun(GameRun.EmptyContentRoot);
                var service = run.Engine.Scene.CreateObject("SystemService").AddComponent<SystemService>();
                service.SaveStore = new EngineSaveStore(SettingsStore.OpenFile(directory, run.Engine.Log, clock));
                var data = service.LoadUserData<UserData>();

                Assert.InRange(data.LevelIndex, 0, UserData.MaxLevelIndex);
                // Slot 0 has to be owned and the equipped weapon has to be an owned one, however
                // the record was damaged.
                Assert.True(data.Owns(0) && data.Owns(data.EquippedWeapon), "case " + i);
                data.levelIndex++;
                Assert.True(service.SaveUserData(data), "case " + i + ": " + text);
                // Adds at most one per case, and must look before the loop below deletes the
                // files.
                unreadable += Directory.GetFiles(directory, "*.unreadable*").Length > 0 ? 1 : 0;
                foreach (var aside in Directory.GetFiles(directory, "*.unreadable*"))
                {
                    File.Delete(aside);
                }

                // Taken before the base files are rebuilt, so that work does not count towards the
                // case.
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(started).TotalMilliseconds);

                // Back to the known history, so every case starts from the same last good copy.
                (file, save, user) = BaseDocuments(directory, clock);
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }

        output.WriteLine($"{Cases} mutated settings files: 0 crashes, {unreadable} kept aside as unreadable, slowest case {slowest:F1} ms.");
        Assert.True(slowest < 5000, "a case took " + slowest + " ms");
    }

    [Fact]
    public void MutatedLevelTemplates_NeverCrashOrHang_AndEveryErrorNamesItsFile()
    {
        var root = Directory.CreateTempSubdirectory("slowblade-fuzz-content").FullName;
        // Works on a copy, so the generated levels never land in the build output.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), root);
        var bases = Directory.GetFiles(Path.Combine(root, "Levels"), "*.json").Select(File.ReadAllText).ToArray();
        var random = new Random(1602);
        var loaded = 0;
        var refused = 0;
        var playedWithExceptions = 0;
        string? firstException = null;
        var slowest = 0d;
        try
        {
            GameRun? run = null;
            for (var i = 0; i < Cases; i++)
            {
                // A new engine every 250 cases limits how much loaded content one run gathers. The
                // component types have to be registered again on each new engine.
                if (i % 250 == 0)
                {
                    run?.Dispose();
                    run = new GameRun(root);
                    run.Engine.Assets.ComponentTypes.Register(typeof(Knife).Assembly);
                }

                // A name of its own for each case, so a load cannot be answered with an earlier
                // case's template.
                var name = "Fuzz_" + i.ToString(CultureInfo.InvariantCulture);
                // Two in three keep the syntax and change numbers only, so most reach the scene.
                var source = bases[i % bases.Length];
                File.WriteAllText(Path.Combine(root, "Levels", name + ".json"), i % 3 == 0 ? Mutate(source, random) : MutateNumbers(source, random));
                // Cleared before loading, so the entries examined below belong to this case alone.
                run!.LogSink.Clear();
                var started = Stopwatch.GetTimestamp();
                var template = run.Engine.Assets.Load<Template>("Levels/" + name);
                if (template is null)
                {
                    refused++;
                    // A refusal must log at least one error, and every error must carry the level
                    // path so the bad file can be found.
                    var errors = run.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).ToArray();
                    Assert.NotEmpty(errors);
                    Assert.All(errors, e => Assert.Contains("Levels/", e.Message, StringComparison.Ordinal));
                }
                else
                {
                    loaded++;
                    var level = run.Engine.Scene.Instantiate(template);
                    // One frame lets the level's components run; the frame after Destroy lets the
                    // removal take effect before the next case.
                    run.Runner.RunFrame();
                    Slowblade.Engine.Core.GameObject.Destroy(level);
                    run.Runner.RunFrame();
                    // A logged exception is counted and reported but does not fail the test; only
                    // the first message is kept.
                    if (run.LogSink.Entries.Any(e => e.Level == LogLevel.Exception))
                    {
                        playedWithExceptions++;
                        firstException ??= name + ": " + run.LogSink.Entries.First(e => e.Level == LogLevel.Exception).Message;
                    }
                }

                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                File.Delete(Path.Combine(root, "Levels", name + ".json"));
            }

            run?.Dispose();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        output.WriteLine($"{Cases} mutated level templates: 0 crashes, {refused} refused with file:line, {loaded} loaded and played a frame ({playedWithExceptions} of them logged an exception{(firstException is null ? "" : ", first: " + firstException)}), slowest case {slowest:F1} ms.");
        // The limit applies to the slowest single case, not to the total, so a long run does not
        // fail by its length.
        Assert.True(slowest < 5000, "a case took " + slowest + " ms");
    }

    /// <summary>
    /// Applies one to three edits at random places: insert a token, remove up to 15 characters,
    /// overwrite one with printable ASCII, cut off the tail, repeat a slice of up to 39 characters,
    /// or replace a number. A cut can leave the text empty; the guarded edits then fall through to
    /// the number case, which can insert into empty text.
    /// </summary>
    private static string Mutate(string text, Random random)
    {
        var builder = new StringBuilder(text);
        for (var m = random.Next(1, 4); m > 0; m--)
        {
            var at = random.Next(0, builder.Length + 1);
            switch (random.Next(6))
            {
                case 0:
                    builder.Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
                case 1 when builder.Length > 0:
                    // The position may equal the length, so start and count are both clamped: with
                    // length 10 and position 10, exactly the last character goes.
                    builder.Remove(Math.Min(at, builder.Length - 1), Math.Min(random.Next(1, 16), builder.Length - Math.Min(at, builder.Length - 1)));
                    break;
                case 2 when builder.Length > 0:
                    builder[Math.Min(at, builder.Length - 1)] = (char)random.Next(32, 127);
                    break;
                case 3:
                    builder.Length = Math.Min(at, builder.Length);
                    break;
                case 4 when builder.Length > 0:
                    var from = random.Next(builder.Length);
                    builder.Insert(at, builder.ToString(from, Math.Min(random.Next(1, 40), builder.Length - from)));
                    break;
                default:
                    ReplaceNumber(builder, random);
                    break;
            }
        }

        return builder.ToString();
    }

    private static string MutateNumbers(string text, Random random)
    {
        var builder = new StringBuilder(text);
        for (var m = random.Next(1, 6); m > 0; m--)
        {
            ReplaceNumber(builder, random, edgeNumbers);
        }

        return builder.ToString();
    }

    /// <summary>
    /// Positions 3 to 7 of the tokens: four numbers too large for a float or an int, and NaN, which
    /// JSON does not allow as a number.
    /// </summary>
    private static void ReplaceNumber(StringBuilder builder, Random random) => ReplaceNumber(builder, random, tokens[3..8]);

    /// <summary>
    /// Scans forward from a random place to the next digit and replaces the number from there. A
    /// minus before that digit stays: -5 with the choice 1e6 becomes -1e6. If no digit follows, the
    /// choice is appended to the end.
    /// </summary>
    private static void ReplaceNumber(StringBuilder builder, Random random, string[] choices)
    {
        var text = builder.ToString();
        var start = random.Next(text.Length + 1);
        while (start < text.Length && !char.IsAsciiDigit(text[start]))
        {
            start++;
        }

        var end = start;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '-' or '+'))
        {
            end++;
        }

        builder.Remove(start, end - start).Insert(start, choices[random.Next(choices.Length)]);
    }

    /// <summary>
    /// Empties the folder, writes a known record through the real service and returns the text of
    /// all three layers. Saving twice gives the store an earlier version as well as the current
    /// one.
    /// </summary>
    private static (string File, string Save, string User) BaseDocuments(string directory, IWallClock clock)
    {
        foreach (var old in Directory.GetFiles(directory))
        {
            File.Delete(old);
        }

        using var run = new GameRun(GameRun.EmptyContentRoot);
        var service = run.Engine.Scene.CreateObject("SystemService").AddComponent<SystemService>();
        service.SaveStore = new EngineSaveStore(SettingsStore.OpenFile(directory, run.Engine.Log, clock));
        service.CurrentSaveData.totalPlayTime = 12.5;
        service.CurrentSaveData.testGroupValues.Add("LevelTable_1");
        // 33 is 0x21, bits 0 and 5, so the equipped slot 5 is an owned one and the undamaged
        // record is valid.
        Assert.True(service.SaveUserData(new UserData { levelIndex = 16, unlockedWeapons = 33, equippedWeapon = 5, wavesCleared = 1 }));
        service.CurrentSaveData.prevFps = 60f;
        Assert.True(service.Save());
        var file = File.ReadAllText(Path.Combine(directory, SettingsFile.DefaultFileName));
        return (file, RecordJson.Serialize(service.CurrentSaveData), service.CurrentSaveData.userData);
    }

    /// <summary>
    /// Writing each layer as a JSON string escapes it, so damage inside stays there and the outer
    /// file still parses. With a user record given, the save itself is parsed and must be intact;
    /// with null it may be broken.
    /// </summary>
    private static string Wrap(string save, string? user)
    {
        if (user is not null)
        {
            var record = System.Text.Json.Nodes.JsonNode.Parse(save)!.AsObject();
            record["userData"] = user;
            save = record.ToJsonString();
        }

        return new System.Text.Json.Nodes.JsonObject { [SystemService.SaveDataKey] = save }.ToJsonString();
    }

    private static void CopyDirectory(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It also refuses to overwrite,
        // so the target must not hold these files yet.
        foreach (var directory in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(directory.Replace(from, to, StringComparison.Ordinal));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
