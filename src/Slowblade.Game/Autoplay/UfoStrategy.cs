using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// A flying saucer: struck in the middle of its hull, wherever it flies, cruising high or gliding
/// low; its body as drawn is the hull's thin band, not a standing figure's column from the floor.
/// </summary>
public sealed class UfoStrategy : AutoplayStrategy
{
    /// <summary>Half the hull's thickness around its middle, world units.</summary>
    public const float HullHalfHeight = 0.22f;

    public override string Name => "ufo";

    public override bool Claims(Enemy enemy) => enemy is EnemyUfo;

    public override Vector3 StrikePoint(Enemy enemy) => enemy.Transform.Position;

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
        => (enemy.Transform.Position - new Vector3(0f, HullHalfHeight, 0f), enemy.Transform.Position + new Vector3(0f, HullHalfHeight, 0f));
}
