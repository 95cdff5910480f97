using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual;

/// <summary>
/// Base of a product's A/B test set: the derived class registers its tests in
/// <see cref="OnCreateEntries"/> and reads the drawn groups back in <see cref="FetchAssigned"/>.
/// </summary>
public abstract class AbTestsBase
{
    /// <summary>Highest index plus one that a test may use.</summary>
    public const int IndexLimit = 100;

    /// <summary>Registered tests by prefix, in registration order.</summary>
    protected readonly List<KeyValuePair<string, AbTestEntry>> entries = new();

    /// <summary>Reads the assigned groups into the derived class's own properties.</summary>
    public abstract void FetchAssigned(AbTestValueList values);

    /// <summary>
    /// The active entries by index, empty slots included: an index of 100 or more anywhere turns
    /// every test off for the run; of two tests with two or more groups at one index the first wins.
    /// </summary>
    public AbTestEntry?[] CreateEntries()
    {
        entries.Clear();
        OnCreateEntries();
        var maxIndex = -1;
        foreach (var pair in entries)
        {
            maxIndex = Math.Max(maxIndex, pair.Value.index);
        }

        if (maxIndex >= IndexLimit)
        {
            Log.Exception(new InvalidOperationException("AB Test index over 100. BUG!"));
            maxIndex = -1;
        }

        var slots = new AbTestEntry?[maxIndex + 1];
        foreach (var pair in entries)
        {
            var entry = pair.Value;
            if (entry.index < 0 || entry.index >= slots.Length)
            {
                continue;
            }

            var held = slots[entry.index];
            if (held is null || held.values.Length < 2)
            {
                slots[entry.index] = entry;
            }
            else if (entry.values.Length >= 2)
            {
                Log.Exception(new InvalidOperationException(string.Format(
                    System.Globalization.CultureInfo.InvariantCulture,
                    "AB Test Index Duplication: {0}: {1} and {2} values:{3}",
                    entry.index,
                    held.prefix,
                    entry.prefix,
                    entry.values.Length)));
            }
        }

        var report = new System.Text.StringBuilder("A/B tests:");
        for (var i = 0; i < slots.Length; i++)
        {
            report.Append(i == 0 ? " " : ", ").Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(slots[i]?.prefix is { Length: > 0 } prefix ? prefix : "(unused)");
        }

        Log.Info(report.ToString());
        return slots;
    }

    /// <summary>Registers the product's tests through <see cref="Set{TEnum}"/>.</summary>
    protected abstract void OnCreateEntries();

    /// <summary>
    /// Registers a test whose index is the value of the <typeparamref name="TEnum"/> member named
    /// exactly <paramref name="prefix"/>. An unknown or already registered prefix is logged and
    /// nothing is registered.
    /// </summary>
    protected void Set<TEnum>(string prefix, string[] values, AbTestEntry.RequiredFeature requiredFeature) where TEnum : struct, Enum
    {
        if (!Enum.TryParse<TEnum>(prefix, ignoreCase: false, out var member) || !Enum.IsDefined(member) || member.ToString() != prefix)
        {
            Log.Exception(new ArgumentException("AB test \"" + prefix + "\" names no member of " + typeof(TEnum).Name + ".", nameof(prefix)));
            return;
        }

        if (FindEntry(prefix) is not null)
        {
            Log.Exception(new ArgumentException("AB test \"" + prefix + "\" is registered twice.", nameof(prefix)));
            return;
        }

        entries.Add(new(prefix, new AbTestEntry(Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture), prefix, values, requiredFeature)));
    }

    /// <summary>The first group of the registered test, or none.</summary>
    protected string? GetDefaultValue(string prefix)
    {
        var entry = FindEntry(prefix);
        return entry is not null && entry.values.Length > 0 ? entry.values[0] : null;
    }

    /// <summary>The registered test of that prefix, or none (before <see cref="CreateEntries"/> ran).</summary>
    protected AbTestEntry? FindEntry(string prefix)
    {
        foreach (var pair in entries)
        {
            if (string.Equals(pair.Key, prefix, StringComparison.Ordinal))
            {
                return pair.Value;
            }
        }

        return null;
    }
}
