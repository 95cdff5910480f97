using System.Text.Json.Serialization;

namespace Slowblade.Game.Progress;

/// <summary>
/// The player's saved progress, stored as JSON text inside the service layer's save record: one
/// integer member per field, named as the field, in declaration order. A record read from storage
/// is made consistent at once: the index is never negative, the knife is always owned and seen,
/// and the equipped weapon is an owned one.
/// </summary>
public sealed class UserData : IJsonOnDeserialized
{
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

    /// <summary>True when slot <paramref name="slot"/> is owned.</summary>
    public bool Owns(int slot) => slot is >= 0 and < 32 && (unlockedWeapons & (1 << slot)) != 0;

    /// <summary>
    /// Stored values come from outside: a negative index would break the table's wrap, and a mask
    /// without the knife would leave the player unable to equip anything.
    /// </summary>
    public void Sanitize()
    {
        levelIndex = Math.Max(levelIndex, 0);
        unlockedWeapons |= 1;
        seenUnlockedMask |= 1;
        if (!Owns(equippedWeapon))
        {
            equippedWeapon = 0;
        }
    }

    void IJsonOnDeserialized.OnDeserialized() => Sanitize();
}
