namespace Slowblade.Engine.Core;

/// <summary>
/// An ordered list that tolerates adds and removes while it is being walked: removed slots become
/// null and are compacted after the walk; items added during a walk are not visited until the next.
/// </summary>
internal sealed class BehaviourList<T> where T : class
{
    private readonly List<T?> items;
    private int iterating;
    private bool hasHoles;

    public BehaviourList(int capacity = 0)
    {
        items = new List<T?>(capacity);
    }

    public T? this[int index] => items[index];

    public int Count => items.Count;

    public void Add(T item) => items.Add(item);

    public void Remove(T item)
    {
        var index = items.IndexOf(item);
        if (index < 0)
        {
            return;
        }

        if (iterating > 0)
        {
            items[index] = null;
            hasHoles = true;
        }
        else
        {
            items.RemoveAt(index);
        }
    }

    public int BeginIteration()
    {
        iterating++;
        return items.Count;
    }

    public void EndIteration()
    {
        iterating--;
        if (iterating == 0 && hasHoles)
        {
            items.RemoveAll(static x => x is null);
            hasHoles = false;
        }
    }
}
