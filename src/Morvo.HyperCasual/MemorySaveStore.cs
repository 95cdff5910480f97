namespace Morvo.HyperCasual;

/// <summary>
/// Stored settings kept in memory; <see cref="FailFlushes"/> simulates a failing disk,
/// <see cref="LastGood"/> the copy the last write replaced and <see cref="OnDisk"/> what another
/// writer left on the disk.
/// </summary>
public sealed class MemorySaveStore : ISaveStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public bool FailFlushes { get; set; }

    public int FlushCount { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public Dictionary<string, string> LastGood { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, what the disk holds instead of the last flushed values.</summary>
    public Dictionary<string, string>? OnDisk { get; set; }

    public bool Has(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var value) ? value : fallback;

    public void SetString(string key, string value) => values[key] = value;

    public void Delete(string key) => values.Remove(key);

    public bool Flush()
    {
        if (FailFlushes)
        {
            return false;
        }

        FlushCount++;
        OnDisk = null;
        return true;
    }

    public string? GetLastGood(string key) => LastGood.TryGetValue(key, out var value) ? value : null;

    public string? GetOnDisk(string key)
        => OnDisk is { } disk ? (disk.TryGetValue(key, out var stored) ? stored : null) : (values.TryGetValue(key, out var value) ? value : null);
}
