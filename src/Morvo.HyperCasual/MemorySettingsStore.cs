/*
 * Keeps settings in a dictionary, where a change is readable at once and Flush only reports and
 * counts simulated writes.
 */
namespace Morvo.HyperCasual;

/// <summary>Stored settings kept in memory; <see cref="FailFlushes"/> simulates a failing disk.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// Keys are compared ordinally, so "Level" and "level" are separate entries.
    /// </summary>
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public bool FailFlushes { get; set; }

    public int FlushCount { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool Has(string key) => values.ContainsKey(key);

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var value) ? value : fallback;

    public void SetString(string key, string value) => values[key] = value;

    public void Delete(string key) => values.Remove(key);

    public bool Flush()
    {
        // A failed flush is not counted and leaves the values in memory as they were.
        if (FailFlushes)
        {
            return false;
        }

        FlushCount++;
        return true;
    }
}
