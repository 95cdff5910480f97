using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// A rider on its ball: the knives go into its middle, not its chest. The rider sways from its
/// feet on the ball, so its shoulders and head swing a hand's width to either side of the line a
/// knife homes along, while its hips hardly move; a knife into the ball below it only bounces off.
/// </summary>
public sealed class BallRiderStrategy : AutoplayStrategy
{
    /// <summary>Height above the rider's feet the knives should strike, world units.</summary>
    public const float MiddleHeight = 0.95f;

    public override string Name => "ball rider";

    public override bool Claims(Enemy enemy) => enemy is EnemyBallRider { IsFallingToDeath: false };

    public override Vector3 StrikePoint(Enemy enemy) => enemy.Transform.Position + new Vector3(0f, MiddleHeight, 0f);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
        => (enemy.Transform.Position + new Vector3(0f, 0.3f, 0f), enemy.Transform.Position + new Vector3(0f, 1.5f, 0f));
}
