using System.Diagnostics;
using System.Text.Json;
using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;
using Xunit.Abstractions;

namespace Morvo.HyperCasual.Tests.Save;

/// <summary>
/// The data folder on a 1 MiB tmpfs, mounted by the test (root only; elsewhere the test says why
/// and stops). The log, the analytics file and the settings share it while it fills up.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly string directory = Directory.CreateTempSubdirectory("slowblade-full").FullName;
    private bool mounted;

    public FullDiskTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // A busy mount (a handle the runtime has not closed yet) is detached lazily instead, so the
        // folder can still go.
        if (mounted && Run("umount", directory) != 0)
        {
            Run("umount", "-l", directory);
        }

        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void NearlyFullThenFullDisk_EverySaveSucceeds_LogsGiveWay_EveryAnalyticsLineParses()
    {
        if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", directory) != 0)
        {
            output.WriteLine("Skipped: a tmpfs cannot be mounted here (needs Linux and root).");
            return;
        }

        mounted = true;
        var clock = new ManualWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        using var file = new FileLogSink(directory, clock, maximumBytes: 96 * 1024);
        var log = new Logger(file);
        var analytics = new LocalAnalyticsBackend(directory, log, capBytes: 96 * 1024);
        var store = SettingsStore.OpenFile(directory, log, clock);
        var filler = Path.Combine(directory, "filler");

        // Room enough: the log rotates once, so a rotated copy exists for a save to take back.
        var level = 0;
        for (var i = 0; i < 700; i++)
        {
            Play(log, analytics, store, ref level);
        }

        Assert.True(File.Exists(file.RotatedPath));

        // Nearly full: less free than the reserve.
        FillLeaving(filler, DiskSpace.Reserve / 2);
        for (var i = 0; i < 300; i++)
        {
            Assert.True(Play(log, analytics, store, ref level), "save at level " + level);
        }

        Assert.True(file.DroppedLines > 0);
        Assert.True(analytics.DroppedEvents > 0);

        // Full to the last byte: the save takes back the rotated copies and still succeeds.
        FillLeaving(filler, 0);
        Assert.True(Play(log, analytics, store, ref level), "save on a full disk");
        Assert.False(File.Exists(file.RotatedPath));

        var reopened = SettingsStore.OpenFile(directory, new Logger(), clock);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), reopened.Get("level"));
        foreach (var path in Directory.GetFiles(directory, "analytics-events*"))
        {
            var text = File.ReadAllText(path);
            Assert.True(text.Length == 0 || text.EndsWith('\n'));
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var parsed = JsonDocument.Parse(line);
            }
        }

        var logText = File.ReadAllText(file.Path);
        Assert.True(logText.Length == 0 || logText.EndsWith('\n'));
        Assert.All(logText.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("2026-01-02T03:04:05.000Z ", l, StringComparison.Ordinal));
        output.WriteLine($"{level} saves, all written; {file.DroppedLines} log lines and {analytics.DroppedEvents} events dropped whole.");
    }

    private static bool Play(Logger log, LocalAnalyticsBackend analytics, SettingsStore store, ref int level)
    {
        level++;
        for (var i = 0; i < 4; i++)
        {
            log.Info("frame statistics for a level that is long enough to fill a disk " + new string('x', 80));
        }

        analytics.LogEvent("mv_level_fail", [BackendParameter.FromNumber("level_time", level * 1.5), BackendParameter.FromText("note", new string('y', 120))]);
        return store.Set("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture))
            && store.Set("record", new string('r', 600) + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Grows the filler until the disk is full, then gives back <paramref name="free"/> bytes.</summary>
    private static void FillLeaving(string path, long free)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(chunk);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        stream.SetLength(Math.Max(0, stream.Length - free));
    }

    private static int Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
