using System.Security.Cryptography;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>
    /// Uniform integer in [0, n) behind the group draw; replaceable for tests. Groups are drawn once
    /// per installation, so the default takes real entropy rather than a seeded sequence.
    /// </summary>
    public Func<int, int> GroupDraw { get; set; } = RandomNumberGenerator.GetInt32;

    /// <summary>A read view bound to the stored list of drawn groups.</summary>
    public AbTestValueList GetAbTestValueList() => new(CurrentSaveData.testGroupValues);

    /// <summary>Draws a group for every slot into a fresh list, marks the groups assigned and saves.</summary>
    internal void InitializeAbTests(IEnumerable<AbTestEntry?>? abTestEntries)
    {
        var data = CurrentSaveData;
        data.testGroupValues = new List<string>();
        if (abTestEntries is not null)
        {
            foreach (var entry in abTestEntries)
            {
                InitializeAbTest(entry);
            }
        }

        data.testGroupAssigned = true;
        Save();
    }

    /// <summary>
    /// A tester's move: stores <paramref name="value"/> as the group of <paramref name="entry"/> and
    /// saves. Only one of the entry's own groups is taken; false (and nothing stored) for anything else.
    /// </summary>
    public bool OverrideAbTestGroup(AbTestEntry entry, string value)
    {
        if (Array.IndexOf(entry.values, value) < 0)
        {
            Engine.Log.Warning("SystemService.OverrideAbTestGroup(): " + entry.prefix + " has no group \"" + value + "\".", this);
            return false;
        }

        var list = CurrentSaveData.testGroupValues ??= new List<string>();
        while (list.Count <= entry.index)
        {
            list.Add("");
        }

        list[entry.index] = entry.prefix + "_" + value;
        Save();
        Engine.Log.Info("SystemService: A/B group of " + entry.prefix + " set to " + value + " by a debug move.", this);
        return true;
    }

    internal void InitializeAbTest(AbTestEntry? entry)
    {
        if (entry is null)
        {
            return;
        }

        if (entry.values.Length == 0)
        {
            Engine.Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " prefix=" + entry.prefix, this);
            return;
        }

        var list = CurrentSaveData.testGroupValues;
        while (list.Count < entry.index)
        {
            list.Add("");
        }

        var value = entry.requiredFeature == AbTestEntry.RequiredFeature.Vibrator && !HasVibrator
            ? AbTestValueList.NullGroup
            : entry.values[Math.Clamp(GroupDraw(entry.values.Length), 0, entry.values.Length - 1)];
        list.Add(entry.prefix + "_" + value);
    }
}
