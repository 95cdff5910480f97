/*
 * Exercises the engine's asset store against a temporary content folder that each test fills
 * through its own TemplateFixture. Together the tests pin how a path and a requested type lead to
 * an asset: registered objects come first, then files, and loaded results are kept for the next
 * call. They also fix the failure rules: Load returns null and logs one error, while Exists and
 * TryLoad log nothing. Async loads finish only when the runner advances a frame.
 */
using System.Numerics;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Templates;
using Slowblade.Engine.Tests.Templates;

namespace Slowblade.Engine.Tests.Assets;

/// <summary>
/// Being a record, it compares by field values, so a test can check the whole nested object with
/// one Equal.
/// </summary>
public sealed record WaveData
{
    public int count = 1;
    public float delay;
}

/// <summary>
/// Target for the JSON reader, with one member for each kind of value: string, array, colour,
/// vector, enum and nested record. Tests compare it member by member, because record equality
/// compares the array by reference.
/// </summary>
public sealed record LevelTableData
{
    public string gameSettingsName = "";
    public string[] levels = [];
    public Color tint = Color.White;
    public Vector3 spawn;
    public BladeKind weapon;
    public WaveData wave = new();
}

public sealed class AssetStoreTests
{
    private const string Table = """
        {
          // Authored by hand: comments and trailing commas are fine.
          "gameSettingsName": "Default",
          "levels": ["Level_000", "Level_001",],
          "tint": "#FF000080",
          "spawn": [0, 1, 2],
          "weapon": "Serrated",
          "wave": { "count": 3, "delay": 0.5 }
        }
        """;

    [Fact]
    public void LoadDataAsset_RecordWithFields_ReadsEveryMemberAndCaches()
    {
        using var f = new TemplateFixture();
        f.Write("LevelTables/LevelTable_006_ballrider", Table);

        var table = f.Engine.Assets.Load<LevelTableData>("LevelTables/LevelTable_006_ballrider")!;

        Assert.Equal(0, f.Errors);
        Assert.Equal(("Default", 2, BladeKind.Serrated), (table.gameSettingsName, table.levels.Length, table.weapon));
        // The last two digits of "#FF000080" are the alpha, and hexadecimal 80 is 128.
        Assert.Equal((new Vector3(0, 1, 2), 128), (table.spawn, (int)table.tint.A8));
        Assert.Equal(new WaveData { count = 3, delay = 0.5f }, table.wave);
        // The second load must return the same object, not an equal one, which shows that the
        // result was cached.
        Assert.Same(table, f.Engine.Assets.Load<LevelTableData>("LevelTables/LevelTable_006_ballrider"));
    }

    /// <summary>
    /// Each row pairs broken text with the place its error must name. In the first, the number 3
    /// stands on the third line as the second array item, hence ":3: $.levels[1]". An unknown
    /// member and an unknown enum name count as errors too. The last row stops in mid-array, so
    /// only the file name is pinned.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"levels\": [\"A\",\n    3]\n}", "Table.json:3: $.levels[1]")]
    [InlineData("{\n  \"wave\": { \"count\": 1,\n  \"pause\": 2 } }", "Table.json:3: $.wave.pause")]
    [InlineData("{\n  \"weapon\": \"Bent\" }", "Table.json:2: $.weapon")]
    [InlineData("{\n  \"levels\": [\n", "Table.json:")]
    public void LoadDataAsset_Malformed_GivesNoneAndOneErrorNamingFileLineAndField(string text, string where)
    {
        using var f = new TemplateFixture();
        f.Write("Table", text);

        Assert.Null(f.Engine.Assets.Load<LevelTableData>("Table"));
        var error = Assert.Single(f.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(where, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_FilesWithByteOrderMark_Load()
    {
        using var f = new TemplateFixture();
        // Written directly instead of through the fixture, so that the encoding puts a byte order
        // mark at the start. One file is read as data and the other as a template, which covers
        // both readers.
        File.WriteAllText(Path.Combine(f.Root, "Table.json"), Table, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        File.WriteAllText(Path.Combine(f.Root, "Box.json"), "{ \"name\": \"Box\" }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.NotNull(f.Engine.Assets.Load<LevelTableData>("Table"));
        Assert.Equal("Box", f.Engine.Assets.Load<Template>("Box")?.Name);
        Assert.Equal(0, f.Errors);
    }

    [Fact]
    public void Load_Missing_LogsOnceButQuietCallsStayQuiet()
    {
        using var f = new TemplateFixture();
        var assets = f.Engine.Assets;

        Assert.False(assets.Exists<Template>("Nothing"));
        Assert.False(assets.Exists("Nothing"));
        Assert.False(assets.TryLoad<TextAsset>("Nothing", out _));
        // The count is taken before Load runs, so it covers just the three quiet calls. The single
        // entry found afterwards must then come from Load.
        Assert.Equal(0, f.Errors);

        Assert.Null(assets.Load<TextAsset>("Nothing"));
        Assert.Contains("Nothing.txt", Assert.Single(f.Log.Entries).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_RegisteredAsset_WinsOverFileAndNeedsNoDisk()
    {
        using var f = new TemplateFixture();
        f.Write("Morvo/buildVersion", "from disk", ".txt");
        var registered = new TextAsset("buildVersion", "from memory");
        // The same path now has a file and a registered object. Unregistering must uncover the
        // file again, not leave the path empty.
        f.Engine.Assets.Register("Morvo/buildVersion", registered);

        Assert.Same(registered, f.Engine.Assets.Load<TextAsset>("Morvo/buildVersion"));
        f.Engine.Assets.Unregister<TextAsset>("Morvo/buildVersion");
        Assert.Equal("from disk", f.Engine.Assets.Load<TextAsset>("Morvo/buildVersion")!.Text);
    }

    /// <summary>
    /// In the patterns, {0} is the name of a file next to the content folder and {1} is its full
    /// path. Every row therefore points at a file that really exists, so absence can only mean that
    /// the store refused the path.
    /// </summary>
    [Theory]
    [InlineData("../{0}")]
    [InlineData("Notes/../../{0}")]
    [InlineData("Notes\\..\\..\\{0}")]
    [InlineData("{1}")]
    public void Load_PathLeavingContent_IsAbsent(string pattern)
    {
        using var f = new TemplateFixture();
        // The name begins with the content folder's own name, so comparing paths by bare prefix,
        // without a closing separator, would wrongly count the file as inside.
        var name = Path.GetFileName(f.Root) + "-outside";
        var outside = Path.Combine(Path.GetDirectoryName(f.Root)!, name);
        File.WriteAllText(outside + ".txt", "secret");
        // The folder has to exist because some systems resolve "Notes/.." only through a real
        // directory.
        Directory.CreateDirectory(Path.Combine(f.Root, "Notes"));
        try
        {
            var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, name, outside);

            Assert.False(f.Engine.Assets.Exists<TextAsset>(path));
            Assert.False(f.Engine.Assets.TryLoad<TextAsset>(path, out _));
        }
        finally
        {
            // The file lies outside the fixture's folder, so it is removed here even when an
            // assertion fails.
            File.Delete(outside + ".txt");
        }
    }

    [Fact]
    public void LoadAsync_CompletesOnTheNextFrame()
    {
        using var f = new TemplateFixture();
        f.Write("Notes/Hello", "hi", ".txt");
        AssetLoadRequest? seen = null;

        var request = f.Engine.Assets.LoadAsync<TextAsset>("Notes/Hello");
        // Subscribing after the call is early enough, because the request cannot complete before
        // the next frame.
        request.Completed += r => seen = r;
        var missing = f.Engine.Assets.LoadAsync<TextAsset>("Notes/Gone");

        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        f.Runner.RunFrame();
        Assert.True(request.IsDone && missing.IsDone);
        Assert.Equal("hi", ((TextAsset)request.Asset!).Text);
        Assert.Equal(typeof(TextAsset), request.AssetType);
        Assert.Same(request, seen);
        Assert.Null(missing.Asset);
        // A missing asset still completes its request, with a null asset and one logged error, so
        // a waiting caller is not left hanging.
        Assert.Equal(1, f.Errors);
    }

    [Fact]
    public async Task ReleaseUnusedAssets_AssetStillHeld_IsHandedOutAgain()
    {
        using var f = new TemplateFixture();
        f.Write("Notes/Kept", "kept", ".txt");
        var kept = f.Engine.Assets.Load<TextAsset>("Notes/Kept");

        await f.Engine.Assets.ReleaseUnusedAssets();
        // The file changes after the release, so reading it again would produce a different object
        // with the text "changed". The reference in kept, used again below, keeps the first object
        // alive.
        File.WriteAllText(Path.Combine(f.Root, "Notes/Kept.txt"), "changed");

        Assert.Same(kept, f.Engine.Assets.Load<TextAsset>("Notes/Kept"));
    }
}
