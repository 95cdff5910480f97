using System.Text;

namespace Slowblade.Engine.Logging;

/// <summary>
/// Writes entries to a terminal: warnings and errors go to standard error, colour tags become ANSI
/// colours (stripped when <see cref="UseColour"/> is off, as for redirected output or NO_COLOR).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly StringBuilder line = new(256);
    private readonly Lock gate = new();

    /// <summary>The process console; colour unless output is redirected or NO_COLOR is set.</summary>
    public ConsoleLogSink()
        : this(Console.Out, Console.Error, !Console.IsOutputRedirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR")))
    {
    }

    public ConsoleLogSink(TextWriter output, TextWriter errors, bool useColour)
    {
        this.output = output;
        this.errors = errors;
        UseColour = useColour;
    }

    public bool UseColour { get; set; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            line.Clear();
            var prefix = entry.Level switch
            {
                LogLevel.Warning => UseColour ? "\u001b[33m[warning]\u001b[39m " : "[warning] ",
                LogLevel.Error => UseColour ? "\u001b[31m[error]\u001b[39m " : "[error] ",
                LogLevel.Exception => UseColour ? "\u001b[31m[exception]\u001b[39m " : "[exception] ",
                _ => "",
            };
            line.Append(prefix);
            ColorTags.Convert(entry.Message, line, UseColour);
            if (entry.Context is not null)
            {
                line.Append(" (").Append(entry.Context).Append(')');
            }

            if (entry.Exception is not null)
            {
                line.AppendLine().Append(entry.Exception.StackTrace);
            }

            var writer = entry.Level == LogLevel.Info ? output : errors;
            writer.WriteLine(line.ToString());
        }
    }
}
