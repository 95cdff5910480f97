using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// An enemy seen past a ball rolling loose (its rider dead, or knocked flying): knives thrown at it
/// would only bounce off the ball and push it back. A person waits, and so does the bot: the ball
/// either flattens the enemy walking into it or rolls out of the way. A ball still waiting to be
/// knocked loose is no shadow; a knife into it is what sends it rolling.
/// </summary>
public sealed class LooseBallShadowStrategy : ShadowStrategy
{
    public override string Name => "behind a loose ball";

    public override bool Claims(Enemy enemy) => enemy is not EnemyBallRider && IsShadowed(enemy);

    protected override bool Shadows(Collider collider)
        => collider.GetComponentInParent<RollingBall>(includeInactive: true) is { } ball && (ball.IsEmpty || ball.IsFlying);
}
