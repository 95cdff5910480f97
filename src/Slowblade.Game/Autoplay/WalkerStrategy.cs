using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>The catch-all: an enemy walking in on the floor, struck in the chest.</summary>
public sealed class WalkerStrategy : AutoplayStrategy
{
    /// <summary>Height above the enemy's root (its feet) the knives should strike, world units.</summary>
    public const float ChestHeight = 1.2f;

    /// <summary>A standing body's height, world units.</summary>
    public const float BodyHeight = 1.8f;

    public override string Name => "walker";

    public override bool Claims(Enemy enemy) => true;

    public override Vector3 StrikePoint(Enemy enemy) => enemy.Transform.Position + new Vector3(0f, ChestHeight, 0f);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
        => (enemy.Transform.Position, enemy.Transform.Position + new Vector3(0f, BodyHeight, 0f));
}
