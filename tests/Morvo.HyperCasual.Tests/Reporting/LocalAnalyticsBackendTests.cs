/*
 * Checks the analytics back end that writes events and user properties to a local file, one JSON
 * object per line. Each test builds its own backend over a fresh temporary directory and reads the
 * files back. Covered are the exact text of a line, the size cap with its single set-aside file,
 * and the case with no directory.
 */
using System.Text.Json;
using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Tests.Reporting;

public sealed class LocalAnalyticsBackendTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test instances from sharing files, which the file count in
    /// the cap test relies on.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "slowblade-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink logSink = new();

    public LocalAnalyticsBackendTests()
    {
        Directory.CreateDirectory(directory);
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void LogEvent_Parameters_AppendsOneJsonLineEach()
    {
        // Numbers keep a decimal part even when whole (30 becomes 30.0), while integers do not.
        // JSON has no NaN, so it is written as null, like a parameter without a value.
        var backend = new LocalAnalyticsBackend(directory, new Logger(logSink));

        backend.LogEvent("level_end", [
            BackendParameter.FromText("level_name", "Läuft \"3\""),
            BackendParameter.FromNumber("level_time", 6.5),
            BackendParameter.FromNumber("total_play_time", 30),
            BackendParameter.FromNumber("avg_frame_time", 1e-7),
            BackendParameter.FromNumber("frame_spike", double.NaN),
            BackendParameter.FromInteger("success", 1),
            BackendParameter.Empty("flag"),
        ]);
        backend.SetUserProperty("test_group_0", "EscapeMode_2");

        var lines = File.ReadAllLines(Path.Combine(directory, LocalAnalyticsBackend.FileName));
        Assert.Equal(
            [
                "{\"event\":\"level_end\",\"parameters\":{\"level_name\":\"Läuft \\\"3\\\"\",\"level_time\":6.5,\"total_play_time\":30.0,\"avg_frame_time\":1E-07,\"frame_spike\":null,\"success\":1,\"flag\":null}}",
                "{\"userProperty\":{\"key\":\"test_group_0\",\"value\":\"EscapeMode_2\"}}",
            ],
            lines);
        // Parsing throws on malformed text, which proves that forms such as 1E-07 are valid JSON
        // and not merely what was expected.
        foreach (var line in lines)
        {
            using var _ = JsonDocument.Parse(line);
        }
    }

    [Fact]
    public void LogEvent_PastTheCap_MovesTheFileAsideAndKeepsBothWithinTheCap()
    {
        // A line here takes about 65 bytes, so three fit in 200 and the twenty events move the
        // file aside several times.
        const long cap = 200;
        var backend = new LocalAnalyticsBackend(directory, new Logger(logSink), cap);

        for (var i = 0; i < 20; i++)
        {
            backend.LogEvent("mv_engagement", [BackendParameter.FromNumber("total_play_time", i * 30)]);
        }

        var current = new FileInfo(backend.FilePath!);
        var previous = new FileInfo(backend.PreviousFilePath!);
        Assert.InRange(current.Length, 1, cap);
        Assert.InRange(previous.Length, 1, cap);
        // The newest event, 19 × 30 = 570, must be in the current file, so moving the file aside
        // does not lose the event that caused it.
        Assert.EndsWith("\"total_play_time\":570.0}}", File.ReadAllLines(current.FullName)[^1], StringComparison.Ordinal);
        // Each move replaces the earlier set-aside file, so disk use stays within twice the cap.
        Assert.Equal(2, Directory.GetFiles(directory).Length);
    }

    [Fact]
    public void LogEvent_NoDataDirectory_WritesNothing()
    {
        var backend = new LocalAnalyticsBackend("", new Logger(logSink));

        // Without a directory there is no file path, and the event is dropped without a log entry.
        backend.LogEvent("x", []);

        Assert.Null(backend.FilePath);
        Assert.Empty(logSink.Entries);
    }
}
