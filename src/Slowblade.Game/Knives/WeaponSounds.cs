namespace Slowblade.Game.Knives;

/// <summary>
/// The weapon's sound cues in one place, so the bullet-time and throw code reads the same whatever
/// the state of the sound events behind it.
/// </summary>
internal static class WeaponSounds
{
    public static void PlaySlowEnter()
    {
    }

    public static void StopSlowEnter()
    {
    }

    public static void PlaySpawn(int weaponSlot)
    {
    }

    public static void PlayLaunch(int weaponSlot)
    {
    }
}
