/*
 * Appends log entries to one list in arrival order, with a single lock around each read and write
 * so that threads can log while another counts, copies or clears.
 */
namespace Slowblade.Engine.Logging;

/// <summary>Keeps every entry in memory; tests assert on it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly Lock gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                // Copies under the lock, so the caller can enumerate the result while later Write
                // or Clear calls change the list.
                return entries.ToArray();
            }
        }
    }

    public int Count(LogLevel level)
    {
        lock (gate)
        {
            var n = 0;
            foreach (var e in entries)
            {
                if (e.Level == level)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }
}
