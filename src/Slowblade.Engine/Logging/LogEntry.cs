namespace Slowblade.Engine.Logging;

/// <summary>One logged message. <see cref="Message"/> may carry colour tags ("&lt;color=red&gt;…&lt;/color&gt;").</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, object? Context);
