/*
 * Checks that settings survive interrupted writes, damaged documents and failed reads. Each test
 * opens a store over a storage, either in memory or in a temporary folder, disturbs that storage
 * and then opens a new store over it, as a restart would. The memory storage can be told to fail,
 * while the file storage has a hook just before its rename. Stores within one test share a log
 * sink and a fixed clock, so log counts and backup names are exact. Two short tests at the end
 * cover the folder lock and the choice of data folder.
 */
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The backup names expected below contain this moment, so changing it means changing them too.
    /// </summary>
    private static readonly DateTime stamp = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly MemoryLogSink sink = new();
    /// <summary>
    /// Only a path: nothing is created here. The test framework makes a new instance for each test,
    /// so each gets its own folder.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "slowblade-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that stay in memory never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private SettingsStore Open(ISettingsFile storage) => new(storage, new Logger(sink), new ManualWallClock(stamp));

    [Fact]
    public void SetGetDelete_WriteThrough_AndSurviveReopening()
    {
        var storage = new MemorySettingsFile();
        var store = Open(storage);
        Assert.True(store.Set("volume", "0.5"));
        Assert.True(store.Set("name", "ä \"quoted\""));
        Assert.True(store.Delete("volume"));
        // Two sets and one delete make three writes: each change goes to storage at once, with no
        // separate save call.
        Assert.Equal(3, storage.WriteCount);

        var reopened = Open(storage);
        Assert.False(reopened.Has("volume"));
        Assert.Equal("ä \"quoted\"", reopened.Get("name"));
        Assert.Equal("fallback", reopened.Get("missing", "fallback"));
    }

    [Fact]
    public void WriteInterruptedBeforeRename_LeavesTheOldContent_ReportsFailure_AndRetries()
    {
        var storage = new MemorySettingsFile();
        var store = Open(storage);
        store.Set("level", "3");
        var before = storage.Document;

        // The failure lasts for one write only, which lets the later set succeed without resetting
        // the flag.
        storage.FailNextWriteBeforeRename = true;
        Assert.False(store.Set("level", "4"));
        Assert.Equal(before, storage.Document);
        Assert.Equal("3", Open(storage).Get("level"));
        // The store still holds 4 while the storage holds 3, and it remembers that the two differ.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, sink.Count(LogLevel.Error));

        // Setting an unrelated key writes the whole document, so the 4 that failed earlier is
        // stored along with it.
        Assert.True(store.Set("other", "x"));
        Assert.Equal("4", Open(storage).Get("level"));
    }

    /// <summary>
    /// Broken syntax, a list instead of an object, a value that is not a string, and empty text.
    /// The middle two are valid JSON but not a map of strings, so they count as unreadable too.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"level\": 3}")]
    [InlineData("")]
    public void UnreadableDocument_IsKeptAsideWithAStamp_AndAFreshStoreStarts(string document)
    {
        var storage = new MemorySettingsFile(document);
        var store = Open(storage);

        Assert.Equal(0, store.Count);
        Assert.Equal("memory:settings.json.unreadable-20260102T030405Z", store.UnreadableBackup);
        Assert.Equal(document, storage.AsideDocuments[store.UnreadableBackup!]);
        Assert.Equal(1, sink.Count(LogLevel.Error));
        Assert.True(store.Set("fresh", "1"));
    }

    /// <summary>
    /// A failed read says nothing about the content, which may be intact, so writing over it could
    /// destroy good settings. Changes then live in memory only: the set returns false, yet the
    /// value can be read back.
    /// </summary>
    [Fact]
    public void DocumentThatCannotBeRead_IsNeverOverwritten()
    {
        var storage = new MemorySettingsFile("{\"level\":\"9\"}") { FailReads = true };
        var store = Open(storage);

        Assert.False(store.Set("level", "1"));
        Assert.Equal("{\"level\":\"9\"}", storage.Document);
        Assert.Equal("1", store.Get("level"));
    }

    [Fact]
    public void FileStore_InterruptedWrite_KeepsTheFile_AndAnUnreadableFileIsBackedUp()
    {
        var storage = new SettingsFile(directory);
        var store = Open(storage);
        store.Set("level", "3");
        // Throws at the last moment before the new content would replace the old file.
        storage.BeforeRename = () => throw new IOException("disk full");
        Assert.False(store.Set("level", "4"));
        storage.BeforeRename = null;
        Assert.Equal("3", Open(new SettingsFile(directory)).Get("level"));

        File.WriteAllText(storage.Location, "{\"level\":");
        var fresh = Open(new SettingsFile(directory));
        var backup = Path.Combine(directory, "settings.json.unreadable-20260102T030405Z");
        Assert.Equal(backup, fresh.UnreadableBackup);
        Assert.Equal("{\"level\":", File.ReadAllText(backup));
        // Backing up leaves nothing at the original place, and opening a fresh store writes no
        // file until something is set.
        Assert.False(File.Exists(storage.Location));

        var second = Open(new SettingsFile(directory));
        File.WriteAllText(storage.Location, "garbage");
        // The clock is fixed, so this backup would get the same name as the first; the suffix
        // keeps the earlier one from being overwritten.
        Assert.EndsWith("-2", Open(new SettingsFile(directory)).UnreadableBackup);
        Assert.Equal(0, second.Count);
    }

    /// <summary>
    /// The first two hold half of a surrogate pair, once in a value and once in a key: the JSON
    /// syntax is fine, but the escape cannot become valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"k\": \"\\udc00\"}")]
    [InlineData("{\"level\": \"3\", \"\\ud800\": \"x\"}")]
    [InlineData("{\"level\": 3}")]
    [InlineData("{\"level\": \"3\"")]
    public void FileStore_UnreadableFile_RecoversFromTheLastGoodCopy_InOneLogLine(string damaged)
    {
        var store = Open(new SettingsFile(directory));
        // Two writes are needed. The copy recovered below holds 8, not 9, so it trails the file by
        // one write.
        store.Set("level", "8");
        store.Set("level", "9");
        File.WriteAllText(Path.Combine(directory, SettingsFile.DefaultFileName), damaged);
        // Removes earlier entries so that the single line expected below can only come from the
        // recovery.
        sink.Clear();

        var recovered = Open(new SettingsFile(directory));

        Assert.Equal("8", recovered.Get("level"));
        Assert.True(recovered.RecoveredFromLastGood);
        var line = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("recovered from the last good copy", line.Message, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(recovered.UnreadableBackup!));
        // A further opening still finds 8, so the recovery outlasts the store that made it.
        Assert.Equal("8", Open(new SettingsFile(directory)).Get("level"));
    }

    [Fact]
    public void FileStore_StaleTemporaryFileIsRemovedOnOpening_AndADuplicateKeyKeepsItsNonEmptyCopy()
    {
        Directory.CreateDirectory(directory);
        var storage = new SettingsFile(directory);
        // The empty value comes last, so simply letting the later duplicate win would lose the
        // save.
        File.WriteAllText(storage.Location, "{\"save\": \"{}\", \"save\": \"\"}");
        File.WriteAllText(storage.TemporaryLocation, "{\"half");

        var store = Open(storage);

        Assert.False(File.Exists(storage.TemporaryLocation));
        Assert.Equal("{}", store.Get("save"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'save' is given twice", StringComparison.Ordinal));
    }

    [Fact]
    public void DataFolderLock_IsHeldOncePerFolder_AndFreedOnDispose()
    {
        // The scope sets the moment of release: the second attempt inside it must fail with a
        // reason, and the one after it must succeed.
        using (var first = DataFolderLock.TryAcquire(directory, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Null(DataFolderLock.TryAcquire(directory, out var inUse));
            Assert.Contains("in use by another running copy", inUse, StringComparison.Ordinal);
        }

        using var again = DataFolderLock.TryAcquire(directory, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void DataDirectory_OverrideWins()
    {
        Assert.Equal(Path.GetFullPath(directory), DataDirectory.Resolve("Slowblade", directory));
        Assert.EndsWith("Slowblade", DataDirectory.Resolve("Slowblade"));
    }
}
