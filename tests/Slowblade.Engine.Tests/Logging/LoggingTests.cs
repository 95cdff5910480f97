/*
 * Covers the logger and what it writes to: subscribers, sinks, colour tags, the console and the
 * log file. The first tests show that neither a throwing subscriber nor a throwing sink disturbs
 * the caller or the other receivers. The file tests use a small byte cap and a fixed clock, so
 * rotation, dropped lines and timestamps come out the same on every run. Each of them works in its
 * own temporary directory and deletes it at the end.
 */
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Tests.Logging;

public sealed class LoggingTests
{
    [Fact]
    public void Hook_MessagesLoggedInsideIt_AreQueuedAndDeliveredAfterInOrder()
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        var seen = new List<string>();
        var depth = 0;
        var maxDepth = 0;
        log.MessageLogged += entry =>
        {
            depth++;
            maxDepth = Math.Max(maxDepth, depth);
            seen.Add(entry.Message);
            if (entry.Message == "outer")
            {
                // Delivered at once, these would re-enter this handler and raise depth to 2. They
                // have to wait until the handler has returned for "outer", yet still come before
                // "after".
                log.Info("inner 1");
                log.Warning("inner 2");
            }

            depth--;
        };
        // Throws for every entry, which must not keep the first subscriber or the sink from
        // getting all four.
        log.MessageLogged += _ => throw new InvalidOperationException("a broken subscriber");

        log.Info("outer");
        log.Info("after");

        Assert.Equal(["outer", "inner 1", "inner 2", "after"], seen);
        Assert.Equal(1, maxDepth);
        Assert.Equal(4, sink.Entries.Count);
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new ObjectDisposedException("console");
    }

    [Fact]
    public void BrokenSink_NeverReachesTheCaller_AndOtherSinksStillGetTheEntry()
    {
        var memory = new MemoryLogSink();
        // The broken sink comes first, so memory only gets the entry if the logger goes on past
        // the exception.
        var log = new Logger(new BrokenSink(), memory);
        log.Error("still here");
        Assert.Equal(1, memory.Count(LogLevel.Error));
    }

    /// <summary>
    /// ANSI has no stack of colours, so closing the inner blue tag writes the outer green again,
    /// while closing the last one writes 39, the default foreground. A tag left open ends in a full
    /// reset. An unknown colour name or a stray angle bracket stays as text in both forms.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("<color=red>hit</color>!", "\u001b[38;2;255;0;0mhit\u001b[39m!", "hit!")]
    [InlineData("<b>bold</b>", "\u001b[1mbold\u001b[22m", "bold")]
    [InlineData("<color=#00ff00>a<color=blue>b</color>c</color>", "\u001b[38;2;0;255;0ma\u001b[38;2;0;0;255mb\u001b[38;2;0;255;0mc\u001b[39m", "abc")]
    [InlineData("<color=red>open", "\u001b[38;2;255;0;0mopen\u001b[0m", "open")]
    [InlineData("a < b > c <color=nope>x", "a < b > c <color=nope>x", "a < b > c <color=nope>x")]
    public void ColorTags_BecomeAnsiOrAreStripped(string message, string ansi, string plain)
    {
        Assert.Equal(ansi, ColorTags.ToAnsi(message));
        Assert.Equal(plain, ColorTags.Strip(message));
    }

    [Fact]
    public void ConsoleSink_SendsErrorsToStandardError_WithTheStack()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(output, errors, useColour: false);
        var log = new Logger(sink);
        log.Info("<b>hello</b>");
        try
        {
            // Thrown for real so that the exception has a stack, in which this method's own name
            // is looked for below.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            log.Exception(e);
        }

        // Without colour the bold tags are stripped, not turned into escape codes.
        Assert.Equal("hello" + Environment.NewLine, output.ToString());
        Assert.StartsWith("[exception] InvalidOperationException: boom", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains(nameof(ConsoleSink_SendsErrorsToStandardError_WithTheStack), errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void FileSink_RotatesOnceWhenTheCapIsReached()
    {
        // The GUID keeps parallel runs, and leftovers of an aborted one, out of this directory.
        var directory = Path.Combine(Path.GetTempPath(), "slowblade-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var sink = new FileLogSink(directory, new ManualWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)), maximumBytes: 300);
            var log = new Logger(sink);
            for (var i = 0; i < 20; i++)
            {
                log.Info("<color=red>line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</color>");
            }

            // Closed before the file is read. The using declaration disposes the sink again at the
            // end of the block, so Dispose has to accept a second call.
            sink.Dispose();
            var current = File.ReadAllText(sink.Path);
            Assert.True(new FileInfo(sink.Path).Length <= 300);
            Assert.True(new FileInfo(sink.RotatedPath).Length <= 300);
            // The line ends in a bare \n on every platform, unlike the console sink, which uses
            // Environment.NewLine.
            Assert.EndsWith("info line 19\n", current, StringComparison.Ordinal);
            Assert.StartsWith("2026-01-02T03:04:05.000Z info line", current, StringComparison.Ordinal);
            Assert.DoesNotContain("color", current, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void FileSink_LineLargerThanTheCap_IsDroppedWhole_AndNotedWhenWritingResumes()
    {
        var directory = Path.Combine(Path.GetTempPath(), "slowblade-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var sink = new FileLogSink(directory, new ManualWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)), maximumBytes: 300);
            var log = new Logger(sink);
            log.Info("before");
            // 400 characters cannot fit even into an empty file of 300 bytes, so rotating would
            // not help; the line is counted and left out.
            log.Info(new string('x', 400));
            Assert.Equal(1, sink.DroppedLines);
            log.Info("after");

            sink.Dispose();
            var lines = File.ReadAllText(sink.Path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The note about the dropped line stands where that line would have been, ahead of the
            // next one written.
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("info before", lines[0], StringComparison.Ordinal);
            Assert.Contains("1 log line(s) dropped", lines[1], StringComparison.Ordinal);
            Assert.EndsWith("info after", lines[2], StringComparison.Ordinal);
            Assert.DoesNotContain("xxx", File.ReadAllText(sink.Path), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void FileSink_AfterDispose_WritesNothingAndHoldsNoFile()
    {
        var directory = Path.Combine(Path.GetTempPath(), "slowblade-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sink = new FileLogSink(directory, new ManualWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
            var log = new Logger(sink);
            log.Info("before");
            sink.Dispose();

            // Logging to a disposed sink must neither throw nor open the file again.
            log.Info("after");

            Assert.DoesNotContain("after", File.ReadAllText(sink.Path), StringComparison.Ordinal);
        }
        finally
        {
            // On Windows this delete fails while a file inside is still open, so it also checks
            // that Dispose let go of it.
            Directory.Delete(directory, recursive: true);
        }
    }
}
