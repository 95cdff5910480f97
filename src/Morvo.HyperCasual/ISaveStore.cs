namespace Morvo.HyperCasual;

/// <summary>
/// Stored settings as the kit sees them: key → text, persisted by <see cref="Flush"/>. The host
/// registers its persistent store under this interface in the engine's services;
/// <see cref="MemorySaveStore"/> serves tests.
/// </summary>
public interface ISaveStore
{
    bool Has(string key);

    /// <summary>The stored text, or <paramref name="fallback"/> when the key is absent.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    void Delete(string key);

    /// <summary>Writes pending changes to persistent storage; false when the write failed.</summary>
    bool Flush();

    /// <summary>Sets every pair, then flushes once; false when the flush failed.</summary>
    bool SetMany(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        foreach (var (key, value) in pairs)
        {
            SetString(key, value);
        }

        return Flush();
    }

    /// <summary>The stored copy held damaged data: it must not become the last good copy.</summary>
    void DistrustStoredCopy()
    {
    }

    /// <summary>The text <paramref name="key"/> had in the last good copy of the storage (before the last write), or null.</summary>
    string? GetLastGood(string key) => null;

    /// <summary>The text <paramref name="key"/> has on persistent storage right now, read again, or null.</summary>
    string? GetOnDisk(string key) => null;
}
