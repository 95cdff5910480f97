/*
 * Checks the service's saving through the engine's own settings store, which ServiceRun uses when
 * it is given no store. One test runs the service twice over the same data directory and expects
 * the second run to continue from the first. The other puts faults into an in-memory settings file
 * and expects Save to tell truthfully whether the record was stored.
 */
using Morvo.HyperCasual.Tests.Support;
using Slowblade.Engine.Storage;

namespace Morvo.HyperCasual.Tests.Save;

public sealed class EngineSaveStoreTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "slowblade-kit-" + Guid.NewGuid().ToString("N"));

    public EngineSaveStoreTests()
    {
        Directory.CreateDirectory(directory);
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void TwoRuns_OverOneDataDirectory_KeepTheRecordInSettingsFileAndOpenOnce()
    {
        string firstOpenTime;
        // The block disposes the first run before the second opens the directory, so the second
        // can know only what reached the disk.
        using (var first = new ServiceRun(null, directory).Started())
        {
            first.Runner.RunFrame();
            Assert.Single(first.Backend.Named("mv_first_open"));
            firstOpenTime = first.Service.CurrentSaveData.firstOpenTime;
            Assert.True(first.Service.SaveUserData(new Progress { levelIndex = 4 }));
        }

        Assert.Contains(SystemService.SaveDataKey, File.ReadAllText(Path.Combine(directory, "settings.json")), StringComparison.Ordinal);
        using var second = new ServiceRun(null, directory).Started();
        second.Runner.RunFrame();

        // The stored record shows that the app was opened before, so the event is not sent again
        // and the first open time is kept.
        Assert.Empty(second.Backend.Named("mv_first_open"));
        Assert.Equal(firstOpenTime, second.Service.CurrentSaveData.firstOpenTime);
        Assert.Equal(4, second.Service.LoadUserData<Progress>().levelIndex);
        Assert.Empty(Directory.GetFiles(directory, "*.unreadable*"));
    }

    [Theory]
    [InlineData("write fails once", true)]
    [InlineData("unreadable file", false)]
    public void Save_EngineStoreFaults_ReportWhetherTheRecordReachedStorage(string fault, bool saved)
    {
        // Reads fail only while the store is being created over this file.
        var storage = new MemorySettingsFile("{}") { FailReads = fault == "unreadable file" };
        using var run = new ServiceRun(null);
        run.Engine.UseSettings(SettingsStore.InMemory(run.Engine.Log, storage));
        // Reading works again from here, so a refused save must come from the failed load and not
        // from a new read error.
        storage.FailReads = false;
        // Only the next write fails; the count of 1 below is therefore the retry.
        storage.FailNextWriteBeforeRename = true;

        Assert.Equal(saved, run.Service.Save());

        // A failed write is retried by the flush; a file that could not be read is never overwritten.
        Assert.Equal(saved ? 1 : 0, storage.WriteCount);
        Assert.Equal(saved, (storage.Document ?? "").Contains("totalPlayTime", StringComparison.Ordinal));
    }

    public sealed class Progress
    {
        public int levelIndex;
    }
}
