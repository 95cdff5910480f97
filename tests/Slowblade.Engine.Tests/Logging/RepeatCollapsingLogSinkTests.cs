/*
 * A run of identical log lines must reach the wrapped sink as its first line plus one note with
 * the number of repeats. Messages pass from the Logger through the collapsing sink into a
 * MemoryLogSink, whose entries are compared. A different level ends a run, and equal exceptions
 * are not collapsed.
 */
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Tests.Logging;

public sealed class RepeatCollapsingLogSinkTests
{
    /// <summary>
    /// The note counts the repeats, not the lines: "a a a" is one line and 2 more. Case matters, so
    /// "a A a" has no run.
    /// </summary>
    [Theory]
    [InlineData("a a a b", "a|(the line above repeated 2 more times)|b")]
    [InlineData("a b a", "a|b|a")]
    [InlineData("a a", "a|(the line above repeated once more)")]
    [InlineData("a a b b b b", "a|(the line above repeated once more)|b|(the line above repeated 3 more times)")]
    [InlineData("a A a", "a|A|a")]
    public void Run_OfIdenticalLines_OneLineAndItsCountOnFlush(string messages, string expected)
    {
        var memory = new MemoryLogSink();
        var logger = new Logger();
        using var collapsing = new RepeatCollapsingLogSink(memory);
        logger.AddSink(collapsing);
        foreach (var message in messages.Split(' '))
        {
            logger.Info(message);
        }

        // A run at the very end has no different line after it to bring out its note, so Flush has
        // to.
        collapsing.Flush();

        Assert.Equal(expected, string.Join('|', memory.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void SameMessage_AtAnotherLevelOrWithAnException_IsWrittenAgain()
    {
        var memory = new MemoryLogSink();
        var logger = new Logger(new RepeatCollapsingLogSink(memory));

        logger.Info("x");
        logger.Warning("x");
        logger.Exception(new InvalidOperationException("x"));
        logger.Exception(new InvalidOperationException("x"));

        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Exception, LogLevel.Exception], memory.Entries.Select(e => e.Level));
    }
}
