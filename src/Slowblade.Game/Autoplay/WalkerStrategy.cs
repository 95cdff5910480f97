using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>The catch-all: an enemy walking in on the floor, struck in the chest.</summary>
public sealed class WalkerStrategy : AutoplayStrategy
{
    /// <summary>Height above the enemy's root (its feet) the knives should strike, world units.</summary>
    public const float ChestHeight = 1.2f;

    public override string Name => "walker";

    public override bool Claims(Enemy enemy) => true;

    public override Vector3 StrikePoint(Enemy enemy) => enemy.Transform.Position + new Vector3(0f, ChestHeight, 0f);
}
