namespace Slowblade.Engine.Logging;

/// <summary>
/// The engine's log: entries go to every sink, then to the <see cref="MessageLogged"/> hook. The
/// hook cannot re-enter itself: a message logged while the hook runs is queued and delivered after
/// it returns, in order.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = new();

    // Rebuilt when sinks change, so writing an entry copies nothing.
    private ILogSink[] snapshot = [];
    private readonly Queue<LogEntry> deferred = new();
    private readonly Lock gate = new();
    private bool delivering;

    /// <summary>A logger whose sinks are set up by the caller; none by default.</summary>
    public Logger()
    {
    }

    public Logger(params ILogSink[] initialSinks)
    {
        sinks.AddRange(initialSinks);
        snapshot = sinks.ToArray();
    }

    /// <summary>Subscribers see every entry after the sinks have. Do not block here.</summary>
    public event Action<LogEntry>? MessageLogged;

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Add(sink);
            snapshot = sinks.ToArray();
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks.Remove(sink);
            snapshot = sinks.ToArray();
        }
    }

    public void Info(string message, object? context = null) => Write(new LogEntry(LogLevel.Info, message, null, context));

    public void Warning(string message, object? context = null) => Write(new LogEntry(LogLevel.Warning, message, null, context));

    public void Error(string message, object? context = null) => Write(new LogEntry(LogLevel.Error, message, null, context));

    public void Exception(Exception exception, object? context = null)
        => Write(new LogEntry(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception, context));

    public void Write(in LogEntry entry)
    {
        var current = Volatile.Read(ref snapshot);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(entry);
            }
            catch (System.Exception)
            {
                // A full disk, a closed console or a broken sink must never take the game down, and
                // the failure is not logged again: that would feed the same sink.
            }
        }

        Deliver(entry);
    }

    private void Deliver(LogEntry entry)
    {
        lock (gate)
        {
            if (delivering)
            {
                deferred.Enqueue(entry);
                return;
            }

            delivering = true;
        }

        try
        {
            var current = entry;
            while (true)
            {
                try
                {
                    MessageLogged?.Invoke(current);
                }
                catch (System.Exception)
                {
                    // A failing subscriber is not logged again: that would feed the same hook.
                }

                lock (gate)
                {
                    if (!deferred.TryDequeue(out current))
                    {
                        delivering = false;
                        return;
                    }
                }
            }
        }
        catch
        {
            lock (gate)
            {
                delivering = false;
            }

            throw;
        }
    }
}
