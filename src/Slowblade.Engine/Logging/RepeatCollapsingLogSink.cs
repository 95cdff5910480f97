using System.Globalization;

namespace Slowblade.Engine.Logging;

/// <summary>
/// Passes entries on to another sink, but holds back a run of identical ones (same level,
/// message and context, no exception): the first is written, the rest are counted, and one line
/// "(the line above repeated N more times)" follows when a different entry arrives or on
/// <see cref="Flush"/> / <see cref="Dispose"/>. A per-frame message then costs one line instead
/// of thousands, and allocates nothing while it repeats.
/// </summary>
public sealed class RepeatCollapsingLogSink : ILogSink, IDisposable
{
    private readonly ILogSink inner;
    private readonly Lock gate = new();
    private LogEntry last;
    private bool hasLast;
    private int repeats;

    public RepeatCollapsingLogSink(ILogSink inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        this.inner = inner;
    }

    public ILogSink Inner => inner;

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (hasLast && entry.Exception is null && last.Exception is null && entry.Level == last.Level
                && string.Equals(entry.Message, last.Message, StringComparison.Ordinal) && Equals(entry.Context, last.Context))
            {
                repeats++;
                return;
            }

            WriteRepeats();
            last = entry;
            hasLast = true;
            inner.Write(entry);
        }
    }

    /// <summary>Writes the count of a run still held back.</summary>
    public void Flush()
    {
        lock (gate)
        {
            WriteRepeats();
        }
    }

    public void Dispose()
    {
        Flush();
        (inner as IDisposable)?.Dispose();
    }

    private void WriteRepeats()
    {
        if (repeats == 0)
        {
            return;
        }

        var text = repeats == 1 ? "(the line above repeated once more)" : "(the line above repeated " + repeats.ToString(CultureInfo.InvariantCulture) + " more times)";
        repeats = 0;
        inner.Write(new LogEntry(last.Level, text, null, null));
    }
}
