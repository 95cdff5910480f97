using System.Text.Json.Serialization;
using Morvo.HyperCasual;

namespace Slowblade.Game.Progress;

/// <summary>
/// The player's saved progress, stored as JSON text inside the service layer's save record: one
/// integer member per field, named as the field, in declaration order. A record read from storage
/// is made consistent at once: the index lies in 0–<see cref="MaxLevelIndex"/>, the knife is
/// always owned and seen, the equipped weapon is an owned one and the wave counters are in range.
/// </summary>
public sealed class UserData : IJsonOnDeserialized, IProgressRecord
{
    /// <summary>
    /// The highest level index a record holds: far below where adding the clears of a lifetime
    /// could overflow, and every index up to it resolves to a designed level.
    /// </summary>
    public const int MaxLevelIndex = 1_000_000_000;

    public int levelIndex;
    public int equippedWeapon;
    public int unlockedWeapons = 1;
    public int wavesCleared;
    public int lastWaveClearLevelIndex = -1;
    public int seenUnlockedMask = 1;

    public int LevelIndex { get => levelIndex; set => levelIndex = value; }
    public int EquippedWeapon { get => equippedWeapon; set => equippedWeapon = value; }
    public int UnlockedWeapons { get => unlockedWeapons; set => unlockedWeapons = value; }
    public int WavesCleared { get => wavesCleared; set => wavesCleared = value; }
    public int LastWaveClearLevelIndex { get => lastWaveClearLevelIndex; set => lastWaveClearLevelIndex = value; }
    public int SeenUnlockedMask { get => seenUnlockedMask; set => seenUnlockedMask = value; }

    int IProgressRecord.ProgressIndex => levelIndex;

    /// <summary>A requested level index (the host's --level, a debug move) within the record's range.</summary>
    public static int ClampLevelIndex(int index) => Math.Clamp(index, 0, MaxLevelIndex);

    /// <summary>True when slot <paramref name="slot"/> is owned.</summary>
    public bool Owns(int slot) => slot is >= 0 and < 32 && (unlockedWeapons & (1 << slot)) != 0;

    /// <summary>
    /// Stored values come from outside: a negative index would break the table's wrap, and a mask
    /// without the knife would leave the player unable to equip anything.
    /// </summary>
    public void Sanitize()
    {
        levelIndex = ClampLevelIndex(levelIndex);
        wavesCleared = Math.Clamp(wavesCleared, 0, WeaponUnlockManager.DistributableWeaponCount);
        lastWaveClearLevelIndex = Math.Clamp(lastWaveClearLevelIndex, -1, MaxLevelIndex);
        unlockedWeapons |= 1;
        seenUnlockedMask |= 1;
        if (!Owns(equippedWeapon))
        {
            equippedWeapon = 0;
        }
    }

    void IJsonOnDeserialized.OnDeserialized() => Sanitize();
}
