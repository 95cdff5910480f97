namespace Morvo.HyperCasual;

/// <summary>One A/B test: its position in the stored list, its name and its groups.</summary>
public sealed class AbTestEntry
{
    /// <summary>Position of the test's group in the stored list, 0 to 99.</summary>
    public int index;

    /// <summary>The test's name; also the key under which it is registered.</summary>
    public string prefix;

    /// <summary>The groups; fewer than 2 makes a settled test that always yields its first value.</summary>
    public string[] values;

    public RequiredFeature requiredFeature;

    public AbTestEntry(int index, string prefix, string[]? values, RequiredFeature requiredFeature)
    {
        this.index = index;
        this.prefix = prefix ?? "";
        this.values = values ?? [];
        this.requiredFeature = requiredFeature;
    }

    public enum RequiredFeature
    {
        None = 0,
        Vibrator = 1,
    }

    /// <summary>An entry with the two groups "on" and "off", in that order.</summary>
    public static AbTestEntry CreateBool(int index, string prefix, RequiredFeature requiredFeature)
        => new(index, prefix, ["on", "off"], requiredFeature);

    /// <summary>True when <paramref name="value"/> is one of the declared groups (or "null", the group of a device that does not take part).</summary>
    public bool Declares(string value)
    {
        if (value == AbTestValueList.NullGroup)
        {
            return true;
        }

        foreach (var declared in values)
        {
            if (string.Equals(declared, value, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
