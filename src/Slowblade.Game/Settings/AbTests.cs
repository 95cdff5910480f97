using Morvo.HyperCasual;

namespace Slowblade.Game.Settings;

/// <summary>
/// The game's A/B tests and, once the groups are known, their assigned values. A player without a
/// valid assignment reads each test's first group: level table "006_ballrider" and modes 0.
/// </summary>
public sealed class AbTests : AbTestsBase
{
    /// <summary>The control group's level table.</summary>
    public const string LevelTableControl = "006_ballrider";

    /// <summary>Level tables that may be assigned; the name becomes part of a resource path, so nothing else is ever used.</summary>
    private static readonly string[] currentLevelTableVariants = [LevelTableControl];

    /// <summary>Test indices; each test's prefix is the member's name.</summary>
    public enum TestGroups
    {
        LevelTable = 0,
        EscapeMode = 1,
        AlwaysShowUI = 2,
        WeaponDistMode = 3,
    }

    /// <summary>Assigned level table name.</summary>
    public string LevelTableName { get; private set; } = LevelTableControl;

    /// <summary>0: enemies never flee; 1: the last enemy may escape; 2: as 1, with knife headshots.</summary>
    public int EscapeMode { get; private set; }

    /// <summary>Weapon-select HUD visibility mode, 0 to 2, handed to the HUD unchanged.</summary>
    public int AlwaysShowUI { get; private set; }

    /// <summary>0: knife only; 1: unlocks with a popup; 2: unlocks with the reveal; 3: as 2, equipped at once.</summary>
    public int WeaponDistMode { get; private set; }

    /// <summary>The escape test's declaration, once the entries are made.</summary>
    public AbTestEntry? EscapeModeEntry => FindEntry(nameof(TestGroups.EscapeMode));

    /// <summary>Sets the escape mode without a stored group (a run without the service layer).</summary>
    public void ForceEscapeMode(int mode) => EscapeMode = mode;

    /// <summary>True when <paramref name="name"/> is one of the level tables that may be assigned.</summary>
    public static bool IsCurrentLevelTableVariant(string? name)
    {
        foreach (var variant in currentLevelTableVariants)
        {
            if (string.Equals(variant, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads the assigned groups; call after <see cref="AbTestsBase.CreateEntries"/>.</summary>
    public override void FetchAssigned(AbTestValueList values)
    {
        LevelTableName = ReadString(values, nameof(TestGroups.LevelTable)) ?? LevelTableControl;
        EscapeMode = ReadInt(values, nameof(TestGroups.EscapeMode));
        AlwaysShowUI = ReadInt(values, nameof(TestGroups.AlwaysShowUI));
        WeaponDistMode = ReadInt(values, nameof(TestGroups.WeaponDistMode));
    }

    protected override void OnCreateEntries()
    {
        Set<TestGroups>(nameof(TestGroups.LevelTable), [.. currentLevelTableVariants], AbTestEntry.RequiredFeature.None);
        Set<TestGroups>(nameof(TestGroups.EscapeMode), ["0", "1", "2"], AbTestEntry.RequiredFeature.None);
        Set<TestGroups>(nameof(TestGroups.AlwaysShowUI), ["0", "1", "2"], AbTestEntry.RequiredFeature.None);
        Set<TestGroups>(nameof(TestGroups.WeaponDistMode), ["0", "1", "2", "3"], AbTestEntry.RequiredFeature.None);
    }

    private string? ReadString(AbTestValueList values, string prefix)
    {
        var entry = FindEntry(prefix);
        return entry is null ? null : values.GetTestGroupStringValue(entry);
    }

    private int ReadInt(AbTestValueList values, string prefix)
    {
        var entry = FindEntry(prefix);
        return entry is null ? 0 : values.GetTestGroupIntValue(entry);
    }
}
