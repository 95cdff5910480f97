/*
 * Checks that the bot holds fire at a walker standing behind a ball that rolls loose, and only
 * then. Each row puts a walker 16 ahead and, unless the state is None, a ball 8 ahead, brings the
 * ball into its state, starts the rig and steps the physics once before asking the strategy. The
 * rig is built after the statics are reset, and the camera is set on the level before the start.
 */
using System.Numerics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Autoplay;

[Collection(ProcessStaticsCollection.Name)]
public sealed class LooseBallShadowStrategyTests : IDisposable
{
    private readonly KnifeRig rig;

    public LooseBallShadowStrategyTests()
    {
        GameStatics.ResetAll();
        rig = new KnifeRig();
    }

    public enum BallState
    {
        None,
        Waiting,
        Empty,
        Flying,
    }

    public void Dispose() => rig.Dispose();

    // A ball still waiting for its knife is what the throw is for; a ball rolling loose only
    // takes the knives and is pushed back into the lane.
    [Theory]
    [InlineData(BallState.None, 0f, false)]
    [InlineData(BallState.Waiting, 0f, false)]
    [InlineData(BallState.Empty, 0f, true)]
    [InlineData(BallState.Flying, 0f, true)]
    [InlineData(BallState.Empty, 4f, false)]
    public void HoldsFireOnlyPastABallRollingLoose(BallState state, float ballSide, bool held)
    {
        var walker = rig.Run.Engine.Scene.CreateObject("Walker", rig.Level.Transform);
        walker.Transform.Position = new Vector3(0f, 0f, 16f);
        var enemy = walker.AddComponent<Enemy>();
        if (state != BallState.None)
        {
            var go = rig.Run.Engine.Scene.CreateObject("Ball", rig.Level.Transform);
            // At side 4 a ball of radius 1.35 reaches in only to x 2.65, clear of the walker at x
            // 0, so the last row is not claimed.
            go.Transform.Position = new Vector3(ballSide, 1.35f, 8f);
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<SphereCollider>().radius = 1.35f;
            var ball = go.AddComponent<RollingBall>();
            if (state == BallState.Empty)
            {
                ball.NotifyRiderGone();
            }
            else if (state == BallState.Flying)
            {
                ball.Break(Vector3.UnitZ);
            }
        }

        rig.Level.levelCamera = rig.Camera;
        rig.Start();
        rig.Run.Engine.Physics.Step(0.02f);
        var strategy = new LooseBallShadowStrategy();

        Assert.Equal(held, strategy.Claims(enemy));
        // This is false even in rows where nothing is claimed, so Claims alone decides whether
        // fire is held.
        Assert.False(strategy.WorthThrowingAt(enemy));
    }
}
