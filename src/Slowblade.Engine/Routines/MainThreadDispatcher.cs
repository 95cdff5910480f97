using System.Collections.Concurrent;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Routines;

/// <summary>
/// Completions posted from other threads (HTTP, file writes) run on the main thread, once per
/// frame after the delayed calls. Posting is thread-safe; what is posted during a drain runs next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Logger log;

    internal MainThreadDispatcher(Logger log)
    {
        this.log = log;
    }

    public int PendingCount => queue.Count;

    public void Post(Action action) => queue.Enqueue(action);

    internal void Drain()
    {
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }
}
