namespace Slowblade.Engine.Rendering;

/// <summary>A growable array of structs that keeps its storage across frames: clearing allocates nothing, adding grows only past the largest frame so far.</summary>
public sealed class RenderBuffer<T> where T : struct
{
    private T[] items;

    public RenderBuffer(int capacity = 64)
    {
        items = new T[Math.Max(1, capacity)];
    }

    public int Count { get; private set; }

    public Span<T> Span => items.AsSpan(0, Count);

    /// <summary>The backing array (valid up to <see cref="Count"/>), for APIs that take arrays.</summary>
    public T[] Array => items;

    public ref T this[int index] => ref items[index];

    public ref T Add()
    {
        if (Count == items.Length)
        {
            System.Array.Resize(ref items, items.Length * 2);
        }

        items[Count] = default;
        return ref items[Count++];
    }

    public void EnsureCapacity(int capacity)
    {
        if (items.Length < capacity)
        {
            System.Array.Resize(ref items, Math.Max(capacity, items.Length * 2));
        }
    }

    public void Clear() => Count = 0;
}
