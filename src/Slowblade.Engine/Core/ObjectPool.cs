namespace Slowblade.Engine.Core;

/// <summary>
/// A pool of plain objects. <see cref="Get"/> and <see cref="Release"/> allocate nothing once the
/// pool is warm; items released beyond <see cref="MaximumKept"/> are handed to the destroy callback
/// instead of being kept. Main thread only.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> create;
    private readonly Action<T>? onGet;
    private readonly Action<T>? onRelease;
    private readonly Action<T>? onDestroy;
    private readonly Func<T, bool>? isUsable;
    private readonly Stack<T> inactive;

    // Mirrors the stack so a double release is caught in constant time.
    private readonly HashSet<T> waiting;

    /// <param name="create">Makes a new item when the pool is empty.</param>
    /// <param name="onGet">Runs on every item handed out.</param>
    /// <param name="onRelease">Runs on every item taken back (and on pre-warmed items).</param>
    /// <param name="onDestroy">Runs on items dropped because the pool is full, and on <see cref="Clear"/>.</param>
    /// <param name="maximumKept">Most inactive items kept.</param>
    /// <param name="isUsable">False for a kept item that went bad while pooled (a destroyed scene object); it is skipped.</param>
    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null, int maximumKept = 256, Func<T, bool>? isUsable = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maximumKept);
        this.create = create;
        this.onGet = onGet;
        this.onRelease = onRelease;
        this.onDestroy = onDestroy;
        this.isUsable = isUsable;
        MaximumKept = maximumKept;
        inactive = new Stack<T>(Math.Min(maximumKept, 1024));
        waiting = new HashSet<T>(Math.Min(maximumKept, 1024), ReferenceEqualityComparer.Instance);
    }

    public int MaximumKept { get; }

    /// <summary>Items made by this pool since it was built.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Items handed out and not yet released.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Items waiting in the pool.</summary>
    public int InactiveCount => inactive.Count;

    public int GetCount { get; private set; }

    public int ReleaseCount { get; private set; }

    /// <summary>Makes items until <paramref name="count"/> wait in the pool (never past <see cref="MaximumKept"/>).</summary>
    public void Prewarm(int count)
    {
        var target = Math.Min(count, MaximumKept);
        while (inactive.Count < target)
        {
            var item = create();
            CreatedCount++;
            onRelease?.Invoke(item);
            inactive.Push(item);
            waiting.Add(item);
        }
    }

    public T Get()
    {
        T? item = null;
        while (inactive.Count > 0)
        {
            var candidate = inactive.Pop();
            waiting.Remove(candidate);
            if (isUsable is null || isUsable(candidate))
            {
                item = candidate;
                break;
            }
        }

        if (item is null)
        {
            item = create();
            CreatedCount++;
        }

        GetCount++;
        ActiveCount++;
        onGet?.Invoke(item);
        return item;
    }

    /// <summary>Takes an item back. Releasing an item that already waits in the pool is a caller's fault and throws.</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (waiting.Contains(item))
        {
            throw new InvalidOperationException("The item was released twice.");
        }

        ReleaseCount++;
        ActiveCount = Math.Max(0, ActiveCount - 1);
        onRelease?.Invoke(item);
        if (inactive.Count < MaximumKept)
        {
            inactive.Push(item);
            waiting.Add(item);
        }
        else
        {
            onDestroy?.Invoke(item);
        }
    }

    /// <summary>Drops every waiting item through the destroy callback.</summary>
    public void Clear()
    {
        waiting.Clear();
        while (inactive.Count > 0)
        {
            onDestroy?.Invoke(inactive.Pop());
        }
    }
}
