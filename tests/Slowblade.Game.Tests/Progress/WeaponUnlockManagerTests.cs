/*
 * Checks how weapons are granted in a fixed order and tracked as bits of a mask, where bit n
 * stands for weapon n. The order built for a mode decides which bits TryUnlockNext and
 * ApplyUnlocksFromCount set, and only bits 1 to 5 count as distributed.
 */
using Slowblade.Game.Progress;

namespace Slowblade.Game.Tests.Progress;

public sealed class WeaponUnlockManagerTests
{
    /// <summary>
    /// From mask 1 the order 5, 3, 2, 4, 1 adds 32, 8, 4, 16 and 2, giving 33, 41, 45, 61 and 63; a
    /// sixth step grants nothing and reports -1. Mask 3 already owns one weapon, so the next grant
    /// fills the first two places of the order: 3 + 32 + 8 = 43, with weapon 3 as the new one. Bit
    /// 6 in mask 65 is not counted.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 33, 5, 1)]
    [InlineData(1, 2, 41, 3, 2)]
    [InlineData(1, 3, 45, 2, 3)]
    [InlineData(1, 4, 61, 4, 4)]
    [InlineData(1, 5, 63, 1, 5)]
    [InlineData(1, 6, 63, -1, 5)]
    [InlineData(3, 1, 43, 3, 2)]
    [InlineData(65, 1, 97, 5, 1)]
    public void TryUnlockNext_Steps_GrantTheOrderAsAPrefix(int startMask, int steps, int expectedMask, int lastNewWeapon, int expectedWaves)
    {
        var data = new UserData { unlockedWeapons = startMask };
        var granted = false;
        var newWeapon = -1;
        for (var i = 0; i < steps; i++)
        {
            granted = WeaponUnlockManager.TryUnlockNext(data, out newWeapon);
        }

        Assert.Equal(expectedMask, data.UnlockedWeapons);
        Assert.Equal(lastNewWeapon, newWeapon);
        Assert.Equal(lastNewWeapon >= 0, granted);
        Assert.Equal(expectedWaves, data.WavesCleared);
    }

    /// <summary>
    /// Modes 1 and 2 move weapon 3 or 2 to the front and keep the rest in order; the unknown mode 9
    /// gives the same order as 0.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 5, 3, 2, 4, 1 })]
    [InlineData(1, new[] { 3, 5, 2, 4, 1 })]
    [InlineData(2, new[] { 2, 5, 3, 4, 1 })]
    [InlineData(9, new[] { 5, 3, 2, 4, 1 })]
    public void BuildOrder_Mode_PutsFirstWeaponFirst(int mode, int[] expected)
    {
        var order = WeaponUnlockManager.BuildOrder(mode);

        Assert.Equal(expected, order);
        // Writing into the returned array must not change the next result, so callers cannot spoil
        // a shared order.
        order[0] = 0;
        Assert.Equal(expected, WeaponUnlockManager.BuildOrder(mode));
    }

    /// <summary>
    /// 0b100_0100 has bits 2 and 6 set, and only bit 2 is in the counted range, hence 1.
    /// </summary>
    [Theory]
    [InlineData(127, 5)]
    [InlineData(65, 0)]
    [InlineData(1, 0)]
    [InlineData(-1, 5)]
    [InlineData(0b100_0100, 1)]
    public void DistributableUnlockedCount_Mask_CountsBitsOneToFive(int mask, int expected)
        => Assert.Equal(expected, WeaponUnlockManager.DistributableUnlockedCount(mask));

    /// <summary>
    /// Count 2 sets the first two weapons of the order: 1 + 32 + 8 = 41. Below 0 the count acts as
    /// 0, above 5 as 5.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(2, 41)]
    [InlineData(5, 63)]
    [InlineData(9, 63)]
    public void ApplyUnlocksFromCount_Count_SetsClampedPrefixAndNeverClears(int count, int expectedMask)
    {
        var data = new UserData();
        WeaponUnlockManager.ApplyUnlocksFromCount(data, count, 0);
        Assert.Equal(expectedMask, data.UnlockedWeapons);

        // Bit 6 lies outside the order, and the count of 0 asks for no weapons; both it and the
        // earlier grants must survive.
        data.unlockedWeapons |= 1 << 6;
        WeaponUnlockManager.ApplyUnlocksFromCount(data, 0, 0);
        Assert.Equal(expectedMask | (1 << 6), data.UnlockedWeapons);

        // Passes when nothing is thrown: a missing record is accepted and ignored.
        WeaponUnlockManager.ApplyUnlocksFromCount(null, 5, 0);
    }
}
