namespace Slowblade.Game.Players;

public sealed partial class Player
{
    /// <summary>Weapon slots; an owned-weapon mask has bit n for slot n.</summary>
    public enum WeaponSlot
    {
        Knife = 0,
        Mirror = 1,
        HomingShuriken = 2,
        Lightning = 3,
        Boomerang = 4,
        Fire = 5,
        Bomb = 6,
    }
}
