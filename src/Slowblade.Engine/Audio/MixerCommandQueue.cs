namespace Slowblade.Engine.Audio;

/// <summary>
/// A bounded single-producer single-consumer ring: the game thread writes, whichever thread renders
/// reads. Neither side ever waits; a full queue refuses the write and the caller decides.
/// </summary>
internal sealed class MixerCommandQueue
{
    private readonly MixerCommand[] items;
    private readonly int mask;
    private long head;
    private long tail;

    public MixerCommandQueue(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        }

        items = new MixerCommand[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => items.Length;

    /// <summary>Producer only.</summary>
    public bool TryEnqueue(in MixerCommand command)
    {
        var t = tail;
        if (t - Volatile.Read(ref head) >= items.Length)
        {
            return false;
        }

        items[t & mask] = command;
        Volatile.Write(ref tail, t + 1);
        return true;
    }

    /// <summary>Consumer only. The slot's clip reference is cleared so the queue keeps no clip alive.</summary>
    public bool TryDequeue(out MixerCommand command)
    {
        var h = head;
        if (h == Volatile.Read(ref tail))
        {
            command = default;
            return false;
        }

        ref var slot = ref items[h & mask];
        command = slot;
        slot.clip = null;
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
