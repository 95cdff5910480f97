/*
 * Checks the service's save record: its exact JSON, the repair of bad values, and the game's own
 * user data, which is kept inside it as a JSON string. Services made by NewService share one
 * MemorySaveStore, so a second service sees only what the first one stored, as after a restart.
 * The log sink shows whether a problem was reported as an error or as an exception.
 */
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;

namespace Morvo.HyperCasual.Tests.Save;

public sealed class SaveRecordTests : IDisposable
{
    private const string Key = SystemService.SaveDataKey;

    private readonly MemoryLogSink logSink = new();
    private readonly GameEngine engine;
    private readonly MemorySaveStore store = new();

    public SaveRecordTests()
    {
        engine = new GameEngine(log: new Logger(logSink));
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Mask and ratio have defaults other than 0, so a test can tell a default record from one
    /// filled with zeroes.
    /// </summary>
    public sealed class ProgressRecord
    {
        public int level;
        public int mask = 1;
        public float ratio = 0.5f;
        public string name = "";

        /// <summary>
        /// A property without a setter; it must not appear in the JSON, which holds only the
        /// fields.
        /// </summary>
        public int Level => level;
    }

    private SystemService NewService()
    {
        var service = engine.Scene.CreateObject("SystemService").AddComponent<SystemService>();
        // The store must be set before the first load or save, or the service would not use the
        // one the test inspects.
        service.SaveStore = store;
        return service;
    }

    [Fact]
    public void Save_NewRecord_WritesEveryMemberInDeclarationOrder()
    {
        var service = NewService();

        Assert.True(service.Save());

        // The whole text is compared, so renaming, reordering or adding a member fails here. That
        // matters because stored records are matched by these names.
        Assert.Equal(
            "{\"totalPlayTime\":0,\"vibrationEnabled\":true,\"soundEnabled\":true,\"testGroupAssigned\":false,"
            + "\"reviewRequested\":false,\"testGroupValues\":[],\"pipelineDpi\":250,\"msaa\":1,\"shadowCascadeEnabled\":false,"
            + "\"firstOpenTime\":\"\",\"userData\":\"\",\"prevFps\":0,\"prevPipelineDpi\":0,\"prevMsaa\":0,"
            + "\"prevShadowCascadeEnabled\":false,\"dFpsPerReso\":0}",
            store.GetString(Key));
        Assert.Equal(1, store.FlushCount);
    }

    [Fact]
    public void LoadSaveData_PartialRecord_KeepsNoInputDefaultsAndFixesZeroes()
    {
        // Missing members keep their defaults, so both switches stay true. A zero sample count
        // becomes 1, a zero DPI takes the argument 300, and a null list becomes an empty one; the
        // load still counts as successful.
        store.SetString(Key, "{\"userData\":null,\"msaa\":0,\"pipelineDpi\":0,\"totalPlayTime\":12.25,\"testGroupValues\":null}");
        var service = NewService();

        Assert.True(service.LoadSaveData(300f));

        var data = service.CurrentSaveData;
        Assert.Equal(1, data.msaa);
        Assert.Equal(300f, data.pipelineDpi);
        Assert.Equal(12.25, data.totalPlayTime);
        Assert.True(data.vibrationEnabled);
        Assert.True(data.soundEnabled);
        Assert.Empty(data.testGroupValues);
        Assert.False(service.HasUserData());
    }

    [Fact]
    public void LoadSaveData_Unreadable_KeepsTextAsideAndStartsFresh()
    {
        store.SetString(Key, "{\"msaa\": tru");
        var service = NewService();

        Assert.False(service.LoadSaveData(250f));

        // The broken text is copied to a second key before the fresh record can replace it, and
        // the later save must leave that copy alone.
        Assert.Equal("{\"msaa\": tru", store.GetString(Key + SystemService.UnreadableSuffix));
        Assert.Equal(1, logSink.Count(LogLevel.Exception));
        Assert.Equal(250f, service.CurrentSaveData.pipelineDpi);
        Assert.True(service.Save());
        Assert.Equal("{\"msaa\": tru", store.GetString(Key + SystemService.UnreadableSuffix));
    }

    [Fact]
    public void SaveUserData_ThenLoadUserData_ReturnsEqualRecord()
    {
        var service = NewService();
        var record = new ProgressRecord { level = 7, mask = 41, ratio = 0.1f, name = "ä\"b" };

        Assert.True(service.SaveUserData(record));
        // The float 0.1 is written in its short form, not as the longer digits it would get when
        // widened to double.
        Assert.Equal("{\"level\":7,\"mask\":41,\"ratio\":0.1,\"name\":\"ä\\\"b\"}", service.CurrentSaveData.userData);

        var reloaded = NewService();
        // No explicit load comes first: LoadUserData fetches the stored record itself.
        var read = reloaded.LoadUserData<ProgressRecord>();
        Assert.Equal((7, 41, 0.1f, "ä\"b"), (read.level, read.mask, read.ratio, read.name));
    }

    /// <summary>
    /// Text that fails to parse, or has the wrong shape like [1,2], is kept aside. The JSON word
    /// null is readable but holds no record, so it gives the defaults and no copy.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("{\"level\":", true)]
    [InlineData("[1,2]", true)]
    [InlineData("null", false)]
    public void LoadUserData_NothingReadable_ReturnsDefaultRecord(string? stored, bool keptAside)
    {
        // A null input leaves the store empty, which tests a missing record rather than a record
        // without user data.
        if (stored is not null)
        {
            store.SetString(Key, RecordJson.Serialize(new SystemService.SaveData(250f, false) { userData = stored }));
        }

        var read = NewService().LoadUserData<ProgressRecord>();

        Assert.Equal((0, 1, 0.5f, ""), (read.level, read.mask, read.ratio, read.name));
        Assert.Equal(keptAside, store.Has(SystemService.UnreadableUserDataKey));
        if (keptAside)
        {
            Assert.Equal(stored, store.GetString(SystemService.UnreadableUserDataKey));
            Assert.Equal(1, logSink.Count(LogLevel.Exception));
        }
    }

    [Fact]
    public void SaveUserData_FlushFails_ReportsFailure()
    {
        var service = NewService();
        // The record can still be built and set, but the save counts as failed if the flush does
        // not go through.
        store.FailFlushes = true;

        Assert.False(service.SaveUserData(new ProgressRecord()));
        Assert.Equal(1, logSink.Count(LogLevel.Error));
    }

    [Fact]
    public void SaveUserData_Unserializable_ReturnsFalseAndKeepsStoredText()
    {
        var service = NewService();
        Assert.True(service.SaveUserData(new ProgressRecord { level = 3 }));
        var before = store.GetString(Key);

        // NaN has no JSON form, so serializing fails. The earlier user data must survive in the
        // store and for later loads.
        Assert.False(service.SaveUserData(new ProgressRecord { ratio = float.NaN }));

        Assert.Equal(before, store.GetString(Key));
        Assert.Equal(3, service.LoadUserData<ProgressRecord>().level);
        Assert.Equal(1, logSink.Count(LogLevel.Exception));
    }

    [Fact]
    public void Save_NonFiniteNumberInTheRecord_IsPutBackToItsDefault_SoSavingNeverStops()
    {
        var service = NewService();
        service.CurrentSaveData.totalPlayTime = double.PositiveInfinity;
        service.CurrentSaveData.prevFps = float.NaN;

        // Unlike user data, the service's own record is repaired: both values go back to 0 and the
        // save succeeds.
        Assert.True(service.Save());
        Assert.True(service.Save());

        Assert.Contains("\"totalPlayTime\":0,", store.GetString(Key), StringComparison.Ordinal);
        Assert.Contains("\"prevFps\":0,", store.GetString(Key), StringComparison.Ordinal);
        // Two saves log only one entry, which names both members, because the first save also
        // corrects the record in memory.
        var error = Assert.Single(logSink.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("totalPlayTime, prevFps", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DeleteSaveData_RemovesKey_NextSaveWritesRecordAgain()
    {
        var service = NewService();
        service.SaveUserData(new ProgressRecord { level = 4 });

        // Only the stored key goes; the record in memory stays, so the next save writes level 4
        // again.
        service.DeleteSaveData();
        Assert.False(store.Has(Key));

        Assert.True(service.Save());
        // The user data is a string inside the record's JSON, so its quotes are stored with a
        // backslash before them.
        Assert.Contains("{\\\"level\\\":4", store.GetString(Key), StringComparison.Ordinal);
    }
}
