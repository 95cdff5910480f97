/*
 * Follows a level table from lookup to use: LevelTable.Load picks the named table or the default
 * one, the table turns a level index into a template, and its settings name leads to the ads
 * values. Most cases register assets by hand over an empty content root; others read files, where
 * parsing or the real values matter. Log lines are compared as well as results, because failures
 * are logged and answered with null. Two further tests cover BossManager's single instance and its
 * wave lookup.
 */
using Slowblade.Engine.Core;
using Slowblade.Game.Boss;
using Slowblade.Game.Levels;
using Slowblade.Game.Settings;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Levels;

public sealed class LevelTableTests
{
    /// <summary>
    /// The whole log line with its level prefix, as LogLines returns it. It is compared exactly, so
    /// a change to the logged text has to be made here too.
    /// </summary>
    private const string FallbackWarning = "Warning: LevelTableが見つからなかったので 006_ballrider を使います";

    private sealed class FakeTemplate(string name)
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Names run L0, L1 and so on, so an expected name tells which index was chosen. A count of 0
    /// gives an empty array, not null.
    /// </summary>
    private static LevelTable TableOf(int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = "L" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return new LevelTable { gameSettingsName = "S", levelNames = names };
    }

    // A short table wraps by its own length; the full table of 47 replays from the sixth level, as
    // the resolver's later passes do, instead of starting over at the tutorial.
    [Theory]
    [InlineData(10, 23, "L3")]
    [InlineData(10, 3, "L3")]
    [InlineData(10, 10, "L0")]
    [InlineData(10, 47, "L5")]
    [InlineData(10, -1, "L0")]
    [InlineData(47, 46, "L46")]
    [InlineData(47, 47, "L5")]
    [InlineData(47, 60, "L18")]
    [InlineData(47, 88, "L46")]
    [InlineData(47, 89, "L5")]
    public void LoadLevelPrefab_PlaysTheResolversActualLevelWrappedByTableLength(int count, int index, string expected)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        for (var i = 0; i < count; i++)
        {
            var name = "L" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            run.Engine.Assets.Register("Levels/" + name, new FakeTemplate(name));
        }

        // The resolver comes first and the table length second: 47 resolves to 5, and 5 % 10 gives
        // L5, where 47 % 10 would give L7.
        Assert.Equal(expected, TableOf(count).LoadLevelPrefab<FakeTemplate>(index)?.Name);
        Assert.Empty(run.LogLines());
    }

    /// <summary>
    /// Index 23 wraps to L3 in a table of ten, and nothing is registered under that path. The
    /// failure is logged as a single error and reaches the caller as null, not as an exception.
    /// </summary>
    [Fact]
    public void LoadLevelPrefab_MissingTemplate_LogsOneErrorAndGivesNone()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);

        Assert.Null(TableOf(10).LoadLevelPrefab<FakeTemplate>(23));

        var line = Assert.Single(run.LogLines());
        Assert.StartsWith("Error: System.IO.FileNotFoundException: レベルがないよ!! ファイル名=Levels/L3", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without level names there is no length to wrap by. Both calls give null, and together they
    /// log two errors.
    /// </summary>
    [Fact]
    public void LoadLevelPrefab_EmptyTable_LogsErrorAndGivesNone()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);

        Assert.Null(new LevelTable().LoadLevelPrefab<FakeTemplate>(5));
        Assert.Null(TableOf(0).GetLevelPath(0));
        Assert.Equal(2, run.LogSink.Count(Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// The named table is tried first, then the default. A fallback adds a warning, and a missing
    /// default adds an error after it, in which case Load gives null.
    /// </summary>
    [Theory]
    [InlineData(true, true, "named", new string[0])]
    [InlineData(false, true, "default", new[] { FallbackWarning })]
    [InlineData(false, false, null, new[] { FallbackWarning, "Error: LevelTable_006_ballrider すら見つからない" })]
    public void Load_FallbackChain_GivesTableAndLogLines(bool namedExists, bool defaultExists, string? expected, string[] expectedLog)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        if (namedExists)
        {
            run.Engine.Assets.Register("LevelTables/LevelTable_custom", new LevelTable { gameSettingsName = "named" });
        }

        if (defaultExists)
        {
            run.Engine.Assets.Register("LevelTables/LevelTable_006_ballrider", new LevelTable { gameSettingsName = "default" });
        }

        Assert.Equal(expected, LevelTable.Load("custom")?.gameSettingsName);
        Assert.Equal(expectedLog, run.LogLines());
    }

    /// <summary>
    /// Broken JSON leads to the same fallback as a missing table, but a line naming the broken
    /// table comes ahead of the warning.
    /// </summary>
    [Fact]
    public void Load_MalformedNamedTable_FallsBackToDefault()
    {
        // The process id keeps test processes that run at the same time out of each other's
        // directory.
        var root = Path.Combine(Path.GetTempPath(), "slowblade-tables-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(root, "LevelTables"));
        File.WriteAllText(Path.Combine(root, "LevelTables", "LevelTable_broken.json"), "{\"levelNames\": [1, 2");
        File.WriteAllText(Path.Combine(root, "LevelTables", "LevelTable_006_ballrider.json"), "{\"levelNames\": [\"A\"]}");
        try
        {
            // Declared inside the try, so the run is disposed before finally deletes the directory
            // it reads from.
            using var run = new GameRun(root);

            Assert.Equal(["A"], LevelTable.Load("broken")?.levelNames!);

            var log = run.LogLines();
            Assert.Equal(2, log.Length);
            Assert.Contains("LevelTable_broken", log[0], StringComparison.Ordinal);
            Assert.Equal(FallbackWarning, log[1]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The ads values equal the defaults used when settings are missing, so it is the empty log
    /// that shows the settings were loaded.
    /// </summary>
    [Fact]
    public void DefaultContent_TableAndSettings_LoadWithTheirValues()
    {
        using var run = new GameRun();

        var table = LevelTable.Load(LevelTable.DefaultTableName);
        var ads = GameSettings.AdsSettingsOrDefault(table?.LoadGameSettings());

        Assert.NotNull(table);
        // Level_000 to Level_046 are 47 names, as many as the resolver plays before it repeats.
        Assert.Equal(Enumerable.Range(0, 47).Select(i => "Level_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)), table.levelNames!);
        Assert.Equal((0, 30f, 60f), (ads.SkipInitialLevels, ads.IntervalCleared, ads.IntervalFailed));
        Assert.Empty(run.LogLines());
    }

    /// <summary>
    /// AdsSettingsOrDefault accepts null, so a missing settings asset costs one error line and
    /// still yields 0, 30 and 60.
    /// </summary>
    [Fact]
    public void LoadGameSettings_Missing_LogsErrorAndDefaultsStayUsable()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);

        var settings = new LevelTable { gameSettingsName = "Nope" }.LoadGameSettings();
        var ads = GameSettings.AdsSettingsOrDefault(settings);

        Assert.Null(settings);
        var line = Assert.Single(run.LogLines());
        Assert.StartsWith("Error: System.IO.FileNotFoundException: ゲーム設定がないよ!! ファイル名=GameSettings/Nope", line, StringComparison.Ordinal);
        Assert.Equal((0, 30f, 60f), (ads.SkipInitialLevels, ads.IntervalCleared, ads.IntervalFailed));
    }

    /// <summary>
    /// AddComponent on an active object starts the component at once, so the second manager meets
    /// the first and destroys its own object before a frame has run.
    /// </summary>
    [Fact]
    public void BossManager_Duplicate_DestroysItsOwnObjectAndFirstKeepsDefaults()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var first = run.Engine.Scene.CreateObject("Boss").AddComponent<BossManager>();
        var second = run.Engine.Scene.CreateObject("Boss2").AddComponent<BossManager>();

        Assert.Same(first, BossManager.Instance);
        Assert.False(second.GameObject.IsAlive());
        Assert.Equal("Level_Wave_W3", first.GetWaveLevelName(23));
        Assert.Null(first.GetWaveLevelName(22));
        // Level 23 has a wave name by default, yet the replacement itself stays off.
        Assert.False(first.ShouldReplaceWithWave(23));

        GameObject.Destroy(first.GameObject);
        // The frame lets the destruction run its course, after which Instance must be cleared.
        run.Runner.RunFrame();
        Assert.Null(BossManager.Instance);
    }

    [Fact]
    public void BossManager_GetWaveLevelName_FirstNonEmptyMatchWins()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var host = run.Engine.Scene.CreateObject("Boss");
        // Inactive while the placements are set, so that they are there before the component
        // starts. The count of 3 afterwards shows that starting did not swap them for the
        // defaults.
        host.SetActive(false);
        var boss = host.AddComponent<BossManager>();
        boss.wavePlacements = [new BossManager.BossPlacement(7, ""), new BossManager.BossPlacement(7, "B"), new BossManager.BossPlacement(7, "C")];
        host.SetActive(true);

        Assert.Equal(3, boss.wavePlacements.Count);
        // The first match has an empty name and is passed over; the search then ends at B and does
        // not reach C.
        Assert.Equal("B", boss.GetWaveLevelName(7));
    }
}
