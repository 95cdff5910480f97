using System.Globalization;

namespace Morvo.HyperCasual;

/// <summary>
/// Read view over the drawn groups, element i being "prefix_value" for the test of index i. It is
/// bound to the list it was made over and follows later changes of it. Readers that take an entry
/// see a stored value that is not one of the entry's groups (an edited or older record) as no
/// value, and an entry without groups as absent, false or 0.
/// </summary>
public sealed class AbTestValueList
{
    /// <summary>The group of a device that does not take part in a test.</summary>
    public const string NullGroup = "null";

    public readonly IReadOnlyList<string>? values;

    public AbTestValueList(IReadOnlyList<string>? values)
    {
        this.values = values;
    }

    public string? GetTestGroupRawValue(int index)
        => values is not null && index >= 0 && index < values.Count ? values[index] : null;

    public bool TryGetTestGroupStringValue(out string? value, int index, string prefix)
    {
        var raw = GetTestGroupRawValue(index);
        if (raw is not null && raw.Length > prefix.Length && raw[prefix.Length] == '_' && raw.StartsWith(prefix, StringComparison.Ordinal))
        {
            value = raw[(prefix.Length + 1)..];
            return true;
        }

        value = null;
        return false;
    }

    public bool HasTestGroupValue(AbTestEntry entry) => TryGetDeclaredValue(entry, out _);

    public string GetTestGroupStringValue(int index, string prefix, string defaultValue)
        => TryGetTestGroupStringValue(out var value, index, prefix) ? value! : defaultValue;

    /// <summary>The drawn group, else the entry's first group; absent when the entry has none.</summary>
    public string? GetTestGroupStringValue(AbTestEntry entry)
        => TryGetDeclaredValue(entry, out var value) ? value : entry.values.Length > 0 ? entry.values[0] : null;

    public bool GetTestGroupBoolValue(AbTestEntry entry) => ToBool(GetTestGroupStringValue(entry)) ?? false;

    public int GetTestGroupIntValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry)) ?? 0;

    public int? GetTestGroupIntNullableValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry));

    /// <summary>"on" → true, "off" → false in any letter case; none for absent, "", "null" and anything else.</summary>
    public static bool? ToBool(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == NullGroup)
        {
            return null;
        }

        if (string.Equals(value, "on", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return string.Equals(value, "off", StringComparison.OrdinalIgnoreCase) ? false : null;
    }

    /// <summary>A decimal 32-bit integer with optional sign and surrounding white space; none otherwise.</summary>
    public static int? ToInt(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == NullGroup)
        {
            return null;
        }

        return int.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var result)
            ? result
            : null;
    }

    private bool TryGetDeclaredValue(AbTestEntry entry, out string? value)
        => TryGetTestGroupStringValue(out value, entry.index, entry.prefix) && entry.Declares(value!);
}
