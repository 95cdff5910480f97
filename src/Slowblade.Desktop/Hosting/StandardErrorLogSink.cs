using Slowblade.Engine.Logging;

namespace Slowblade.Desktop.Hosting;

/// <summary>Warnings and errors of a window or headless run on standard error, so a broken shader or asset is seen at once.</summary>
internal sealed class StandardErrorLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        Console.Error.WriteLine("[" + entry.Level.ToString() + "] " + entry.Message + (entry.Exception is null ? "" : Environment.NewLine + entry.Exception));
    }
}
