/*
 * Checks how stored test groups turn into the four settings of AbTests, and which level table
 * names count as listed. The slots are created first, then filled from the stored list, and the
 * properties are read back.
 */
using Morvo.HyperCasual;
using Slowblade.Game.Settings;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Settings;

public sealed class AbTestsTests
{
    /// <summary>
    /// A group counts in its own position: in the fourth row EscapeMode_1 stands third, so
    /// EscapeMode stays 0. An empty entry keeps its place, and an undeclared value falls back to
    /// the first group.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "006_ballrider", 0, 0, 0)]
    [InlineData(new[] { "LevelTable_006_ballrider", "EscapeMode_2", "AlwaysShowUI_1", "WeaponDistMode_3" }, "006_ballrider", 2, 1, 3)]
    [InlineData(new[] { "LevelTable_../../secrets", "EscapeMode_-1", "AlwaysShowUI_x", "WeaponDistMode_9" }, "006_ballrider", 0, 0, 0)]
    [InlineData(new[] { "", "AlwaysShowUI_2", "EscapeMode_1" }, "006_ballrider", 0, 0, 0)]
    [InlineData(new[] { "", "EscapeMode_1", "", "WeaponDistMode_2" }, "006_ballrider", 1, 0, 2)]
    public void FetchAssigned_StoredGroups_ReadDeclaredValuesElseFirstGroup(string[] stored, string table, int escape, int alwaysShow, int distribution)
    {
        using var run = new GameRun();
        var tests = new AbTests();
        var slots = tests.CreateEntries();

        tests.FetchAssigned(new AbTestValueList(stored));

        Assert.Equal(4, slots.Length);
        Assert.Equal((table, escape, alwaysShow, distribution), (tests.LevelTableName, tests.EscapeMode, tests.AlwaysShowUI, tests.WeaponDistMode));
    }

    /// <summary>
    /// Letter case matters, and null gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("006_ballrider", true)]
    [InlineData("006_Ballrider", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsCurrentLevelTableVariant_Name_MatchesListedTablesExactly(string? name, bool listed)
        => Assert.Equal(listed, AbTests.IsCurrentLevelTableVariant(name));
}
