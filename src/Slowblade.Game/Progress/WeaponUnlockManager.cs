namespace Slowblade.Game.Progress;

/// <summary>
/// The order in which wave clears hand out the five distributable weapons, and the count of those
/// owned. Slots are weapon slot numbers (bit n of an owned mask is slot n); the knife (0) is owned
/// from the start and the bomb (6) is never distributed.
/// </summary>
public static class WeaponUnlockManager
{
    public const int DistributableWeaponCount = 5;

    /// <summary>Fire, Lightning, HomingShuriken, Boomerang, Mirror.</summary>
    public static ReadOnlySpan<int> DefaultOrder => [5, 3, 2, 4, 1];

    public static int FirstWeaponSlot(int firstWeaponMode) => firstWeaponMode switch
    {
        1 => 3,
        2 => 2,
        _ => 5,
    };

    /// <summary>A new array: the first weapon of the mode, then every other entry of <see cref="DefaultOrder"/> in order.</summary>
    public static int[] BuildOrder(int firstWeaponMode)
    {
        var first = FirstWeaponSlot(firstWeaponMode);
        var order = new int[DistributableWeaponCount];
        order[0] = first;
        var n = 1;
        foreach (var slot in DefaultOrder)
        {
            if (slot != first)
            {
                order[n++] = slot;
            }
        }

        return order;
    }

    /// <summary>
    /// Sets the owned bits of the first min(max(<paramref name="count"/>, 0), 5) weapons of the
    /// order; bits already set stay set and nothing is cleared. No record, no change.
    /// </summary>
    public static void ApplyUnlocksFromCount(UserData? userData, int count, int firstWeaponMode)
    {
        if (userData is null)
        {
            return;
        }

        var order = BuildOrder(firstWeaponMode);
        var n = Math.Min(Math.Max(count, 0), order.Length);
        for (var i = 0; i < n; i++)
        {
            userData.unlockedWeapons |= 1 << order[i];
        }
    }

    /// <summary>Set bits among 1–5 (Mirror to Fire); the knife, the bomb and higher bits are ignored.</summary>
    public static int DistributableUnlockedCount(int unlockedMask) => System.Numerics.BitOperations.PopCount((uint)unlockedMask & 0b11_1110u);

    /// <summary>
    /// The unlock step of a wave clear or a debug grant: owns one more distributable weapon by
    /// completing the order as a prefix, records the count in <c>wavesCleared</c>, and reports the
    /// weapon at the new count's place in the order. False, with no change, when all five are owned.
    /// </summary>
    public static bool TryUnlockNext(UserData userData, out int newWeaponSlot)
    {
        var count = DistributableUnlockedCount(userData.unlockedWeapons);
        var target = Math.Min(count + 1, DistributableWeaponCount);
        if (count >= target)
        {
            newWeaponSlot = -1;
            return false;
        }

        ApplyUnlocksFromCount(userData, target, 0);
        userData.wavesCleared = target;
        newWeaponSlot = BuildOrder(0)[target - 1];
        return true;
    }
}
