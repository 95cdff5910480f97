using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// An enemy seen past a ball rolling loose (its rider dead, or knocked flying): knives thrown at it
/// would only bounce off the ball and push it back. A person waits, and so does the bot: the ball
/// either flattens the enemy walking into it or rolls out of the way. A ball still waiting to be
/// knocked loose is no shadow; a knife into it is what sends it rolling.
/// </summary>
public sealed class LooseBallShadowStrategy : AutoplayStrategy
{
    private readonly WalkerStrategy walker = new();
    private readonly RaycastHit[] hits = new RaycastHit[16];

    public override string Name => "behind a loose ball";

    public override bool Claims(Enemy enemy) => enemy is not EnemyBallRider && IsBehindLooseBall(enemy);

    public override bool WorthThrowingAt(Enemy enemy) => false;

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);

    private bool IsBehindLooseBall(Enemy enemy)
    {
        if (enemy.GetComponentInParent<Level>(includeInactive: true)?.LevelCamera is not { } camera || !camera.IsAlive())
        {
            return false;
        }

        var eye = camera.Transform.Position;
        var to = walker.StrikePoint(enemy) - eye;
        var distance = to.Length();
        if (distance < 0.01f)
        {
            return false;
        }

        var count = enemy.Engine.Physics.RaycastAll(eye, to / distance, distance, hits, includeTriggers: true);
        var behind = false;
        for (var i = 0; i < count && !behind; i++)
        {
            behind = hits[i].Collider.IsAlive()
                && hits[i].Collider.GetComponentInParent<RollingBall>(includeInactive: true) is { } ball
                && (ball.IsEmpty || ball.IsFlying);
        }

        Array.Clear(hits, 0, count);
        return behind;
    }
}
