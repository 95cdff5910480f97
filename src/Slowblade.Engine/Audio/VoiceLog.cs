namespace Slowblade.Engine.Audio;

/// <summary>
/// The most recent voice starts, oldest first, in a fixed ring (no allocation once built). Written
/// on the game thread when a voice is requested; tests and tools read it to see what sounded when.
/// </summary>
public sealed class VoiceLog
{
    private readonly VoiceLogEntry[] entries;
    private int start;

    public VoiceLog(int capacity = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        entries = new VoiceLogEntry[capacity];
    }

    /// <summary>Entries held, at most the capacity.</summary>
    public int Count { get; private set; }

    /// <summary>Starts recorded since construction or the last <see cref="Clear"/>, dropped ones included.</summary>
    public long TotalCount { get; private set; }

    public VoiceLogEntry this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            return entries[(start + index) % entries.Length];
        }
    }

    /// <summary>How many held entries name <paramref name="clipName"/>.</summary>
    public int CountOf(string clipName)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(this[i].ClipName, clipName, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    public void Clear()
    {
        start = 0;
        Count = 0;
        TotalCount = 0;
    }

    internal void Add(in VoiceLogEntry entry)
    {
        TotalCount++;
        if (Count < entries.Length)
        {
            entries[(start + Count) % entries.Length] = entry;
            Count++;
            return;
        }

        entries[start] = entry;
        start = (start + 1) % entries.Length;
    }
}
