using Slowblade.Engine.Core;

namespace Slowblade.Game.Sounds;

/// <summary>
/// The owners holding one shared loop: a handful at most, so a list searched by reference beats a
/// hash set and allocates nothing once it has grown to the largest crowd seen.
/// </summary>
internal sealed class LoopOwnerSet
{
    private readonly List<EngineObject> owners = new(8);

    public int Count => owners.Count;

    public bool Contains(EngineObject owner) => IndexOf(owner) >= 0;

    public void Add(EngineObject owner)
    {
        if (IndexOf(owner) < 0)
        {
            owners.Add(owner);
        }
    }

    /// <summary>True when the owner was in the set.</summary>
    public bool Remove(EngineObject owner)
    {
        var index = IndexOf(owner);
        if (index < 0)
        {
            return false;
        }

        RemoveAt(index);
        return true;
    }

    /// <summary>Drops every owner that is destroyed or reads as dead.</summary>
    public void PruneGone()
    {
        for (var i = owners.Count - 1; i >= 0; i--)
        {
            var owner = owners[i];
            if (!owner.IsAlive() || owner is ILoopSoundOwner { IsDead: true })
            {
                RemoveAt(i);
            }
        }
    }

    public void Clear() => owners.Clear();

    private void RemoveAt(int index)
    {
        var last = owners.Count - 1;
        owners[index] = owners[last];
        owners.RemoveAt(last);
    }

    private int IndexOf(EngineObject owner)
    {
        for (var i = 0; i < owners.Count; i++)
        {
            if (ReferenceEquals(owners[i], owner))
            {
                return i;
            }
        }

        return -1;
    }
}
