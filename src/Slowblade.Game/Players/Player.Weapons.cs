using Slowblade.Engine.Templates;

namespace Slowblade.Game.Players;

public partial class Player
{
    /// <summary>Knife templates by weapon slot, shown by the reveal cinematic.</summary>
    public Template?[] weaponDisplayPrefabs = [];

    /// <summary>The template that shows <paramref name="slot"/>'s weapon, or none.</summary>
    public Template? GetWeaponDisplayPrefab(int slot) => slot >= 0 && slot < weaponDisplayPrefabs.Length ? weaponDisplayPrefabs[slot] : null;
}
