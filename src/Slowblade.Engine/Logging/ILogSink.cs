namespace Slowblade.Engine.Logging;

/// <summary>Where log entries end up (console, file, memory). Called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
