using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Logging;

/// <summary>
/// The game's static logging entry: writes to the ambient runtime's logger, or to
/// <see cref="Fallback"/> when no engine is bound (program start, tools).
/// </summary>
public static class Log
{
    public static Logger Fallback { get; } = new();

    public static Logger Current => EngineRuntime.CurrentOrNull?.Log ?? Fallback;

    public static void Info(string message, object? context = null) => Current.Info(message, context);

    public static void Warning(string message, object? context = null) => Current.Warning(message, context);

    public static void Error(string message, object? context = null) => Current.Error(message, context);

    public static void Exception(Exception exception, object? context = null) => Current.Exception(exception, context);
}
