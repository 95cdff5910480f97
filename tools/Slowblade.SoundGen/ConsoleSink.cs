/*
 * Sends Info entries to standard output and entries of other levels to standard error.
 */
using Slowblade.Engine.Logging;

namespace Slowblade.SoundGen;

internal sealed class ConsoleSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.Message);
    }
}
