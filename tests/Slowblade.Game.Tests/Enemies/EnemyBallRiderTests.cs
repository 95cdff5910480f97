/*
 * Checks how a ball rider moves, keeps its distance, speeds up, loses its ball and dies. Tests lay
 * a floor if they need one, build riders through the Rider helper, start the rig and then call
 * ManualFixedUpdate themselves, so the step length and the number of steps are exact. Riders made
 * without a ball stay at their given height, which isolates the horizontal rules; riders with one
 * also exercise ground following and the handover between rider and ball. The CountingRider
 * subclass records how often death is carried out.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyBallRiderTests : IDisposable
{
    private const float Step = 0.02f;
    /// <summary>
    /// Assigned in the constructor after the statics are reset, so the reset cannot undo anything
    /// the rig sets up.
    /// </summary>
    private readonly KnifeRig rig;

    public EnemyBallRiderTests()
    {
        GameStatics.ResetAll();
        rig = new KnifeRig();
    }

    /// <summary>
    /// Ways for a rider to end up without support. The first two act on the ball directly, while
    /// the last two come only from where the floor is, or from there being none.
    /// </summary>
    public enum Loss
    {
        KnockedLoose,
        DroppedStraight,
        RodeOffTheEdge,
        NoGroundAtAll,
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The separation in force here is 3. A gap of 1 falls short by 2 and moves this rider 1; a gap
    /// of 2.9 falls short by 0.1 and moves it 0.05. Only half is taken because the other rider
    /// covers the rest in its own update. At 0.0005 the two practically coincide, there is no
    /// usable direction, and nothing moves.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2.9f, 0.05f)]
    [InlineData(3f, 0f)]
    [InlineData(4f, 0f)]
    [InlineData(0.0005f, 0f)]
    public void KeepApart_PushesOutHalfTheShortfallOfTheSeparation(float gap, float pushed)
    {
        var a = Rider(new Vector3(0f, 0f, 10f), riding: false);
        Rider(new Vector3(gap, 0f, 10f), riding: false);
        rig.Start();

        // Zero speed and a target at its own position leave separation as the only thing that can
        // move the rider.
        a.ManualFixedUpdate(a.Transform.Position, 0f, Step);

        Assert.Equal(-pushed, a.Transform.Position.X, 4);
        Assert.Equal(10f, a.Transform.Position.Z, 4);
    }

    [Fact]
    public void KeepApart_IgnoresDeadRiders()
    {
        var a = Rider(new Vector3(0f, 0f, 10f), riding: false);
        var b = Rider(new Vector3(1f, 0f, 10f), riding: false);
        rig.Start();
        // At a gap of 1 a living neighbour would push by 1, so an unchanged X shows that the dead
        // one is skipped.
        b.ApplyHit(b.Transform.Position, Vector3.UnitZ, 0f, 9999, null);

        a.ManualFixedUpdate(a.Transform.Position, 0f, Step);

        Assert.Equal(0f, a.Transform.Position.X, 4);
    }

    // The factor grows by game time, whatever the step length, and stops at the ceiling; the step
    // moves the rider by the level's speed times that factor.
    [Theory]
    [InlineData(0.02f, 1f, 1.4f)]
    [InlineData(0.005f, 1f, 1.4f)]
    [InlineData(0.02f, 3.75f, 2.5f)]
    [InlineData(0.02f, 10f, 2.5f)]
    [InlineData(0.01f, 10f, 2.5f)]
    public void SpeedUp_GrowsWithGameTime_ClampedAtTheCeiling(float step, float seconds, float factor)
    {
        // The factor starts at 1 and gains 0.4 per second: 1.4 after one second, 2.5 after 3.75
        // seconds, and still 2.5 after ten. The rider starts far out so that it cannot reach its
        // target during the run.
        var rider = Rider(new Vector3(0f, 0f, 1000f), riding: false);
        rig.Start();
        var target = new Vector3(0f, 0f, -1000f);
        // Rounding matters because a float quotient can land just under a whole number, and a
        // plain cast would then drop a step.
        var steps = (int)MathF.Round(seconds / step);
        for (var i = 0; i < steps - 1; i++)
        {
            rider.ManualFixedUpdate(target, 1f, step);
        }

        // The last step is kept out of the loop so its travel can be measured alone. With a level
        // speed of 1, a factor of 1.4 and a step of 0.02, that is 0.028.
        var before = rider.Transform.Position.Z;
        rider.ManualFixedUpdate(target, 1f, step);

        Assert.Equal(factor, rider.SpeedMul, 3);
        Assert.Equal(factor * step, before - rider.Transform.Position.Z, 3);
    }

    [Fact]
    public void Riding_KeepsItsFeetTheOffsetAboveTheGround_AndRollsItsBall()
    {
        Floor(top: 0.5f);
        var rider = Rider(new Vector3(0f, 0f, 20f), riding: true);
        rig.Start();
        var spin = rider.ball!.Transform.Rotation;

        rider.ManualFixedUpdate(Vector3.Zero, 2f, Step);
        rider.ManualFixedUpdate(Vector3.Zero, 2f, Step);

        // The rider was placed at y = 0, below the floor's top, so reaching 3.2 shows that its
        // height comes from the sampled ground and not from where it was built.
        Assert.Equal(0.5f + 2.7f, rider.Transform.Position.Y, 4);
        Assert.False(rider.IsFallingToDeath);
        // Equal unit rotations have a dot product of 1, so a smaller value means the ball has
        // turned.
        Assert.True(Quaternion.Dot(spin, rider.ball.Transform.Rotation) < 0.99999f, "the ball did not turn");
    }

    // Timed from the loss: the fall ends on the floor about half a second after the ball goes from
    // 2.7 up; with no ground to land on it ends when the safety time of game time runs out. Either
    // way the rider dies exactly once, three seconds after the loss at the latest, at any step length.
    [Theory]
    [InlineData(Loss.KnockedLoose, 0.02f, 0.4f, 0.6f)]
    [InlineData(Loss.DroppedStraight, 0.02f, 0.4f, 0.6f)]
    [InlineData(Loss.DroppedStraight, 0.004f, 0.4f, 0.6f)]
    [InlineData(Loss.RodeOffTheEdge, 0.02f, 2.98f, 3.001f)]
    [InlineData(Loss.NoGroundAtAll, 0.02f, 2.98f, 3.001f)]
    [InlineData(Loss.NoGroundAtAll, 0.005f, 2.99f, 3.001f)]
    public void LosingItsBall_FallsAndDiesOnce_WithinTheSafetyTime(Loss loss, float step, float earliest, float latest)
    {
        if (loss != Loss.NoGroundAtAll)
        {
            // With its near edge at 9.5, the floor ends half a unit ahead of a rider that starts
            // at 10 and heads toward -Z.
            Floor(nearEdgeZ: loss == Loss.RodeOffTheEdge ? 9.5f : -40f);
        }

        var rider = Rider(new Vector3(0f, 2.7f, 10f), riding: true);
        rig.Start();
        switch (loss)
        {
            case Loss.KnockedLoose:
                rider.ball!.Break(Vector3.UnitZ);
                break;
            case Loss.DroppedStraight:
                rider.ball!.DropStraight();
                break;
        }

        var target = new Vector3(0f, 0f, -40f);
        var elapsed = 0f;
        // The cap ends the loop if the rider never dies, and the assertion on dead then reports
        // it.
        for (var i = 0; i < 5000 && !rider.dead; i++)
        {
            // Read before the update, so the step in which the fall begins is not counted and
            // elapsed holds only steps that started in the fall.
            var falling = rider.IsFallingToDeath;
            rider.ManualFixedUpdate(target, 2f, step);
            elapsed += falling ? step : 0f;
        }

        Assert.True(rider.dead);
        Assert.Equal(1, rider.Deaths);
        Assert.InRange(elapsed, earliest, latest);
        if (loss is Loss.KnockedLoose or Loss.DroppedStraight)
        {
            Assert.Equal(0f, rider.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void VolleyThatBreaksTheBall_IsCreditedWithTheRidersFall()
    {
        Floor();
        var rider = Rider(new Vector3(0f, 2.7f, 10f), riding: true);
        rig.Start();
        // The collider callback is called directly, once per hit the ball can take, so the outcome
        // does not depend on knife flight. The knives share volley 7.
        for (var i = 0; i < rider.ball!.hitsToBreak; i++)
        {
            var knife = rig.Throw(new Vector3(0f, 1.35f, 8f), Vector3.UnitZ, assistConeDeg: 0f);
            knife.VolleyId = 7;
            rider.ball.OnTriggerEnter(knife.GetComponent<Collider>()!);
        }

        // Sixty steps are 1.2 s, well beyond the half second or so the fall takes.
        for (var i = 0; i < 60 && !rider.dead; i++)
        {
            rider.ManualFixedUpdate(Vector3.Zero, 2f, Step);
        }

        Assert.True(rider.ball.IsBroken);
        // No knife touched the rider itself, so the volley id can only have reached it by way of
        // the ball.
        Assert.Equal((true, 7), (rider.dead, rider.KilledByVolleyId));
    }

    [Fact]
    public void KilledOnItsBall_LetsTheBallRollOnAlone_TheWayItWasGoing()
    {
        Floor();
        var rider = Rider(new Vector3(0f, 2.7f, 10f), riding: true);
        rig.Start();
        rig.Run.Runner.RunFrame();
        for (var i = 0; i < 5; i++)
        {
            // A target off to the side gives the ride both an X and a Z part, so the ball must
            // take over the direction as well as the speed.
            rider.ManualFixedUpdate(new Vector3(4f, 0f, -10f), 2f, Step);
        }

        // Captured before the killing hit, as the value the freed ball's velocity has to match.
        var going = rider.RideVelocity;
        rider.ApplyHit(rider.Transform.Position, Vector3.UnitZ, 1f, 9999, null);

        var ball = rider.ball!;
        // Five steps are 0.1 s, so the factor is about 1.04 and the speed about 2.08.
        Assert.InRange(going.Length(), 2f, 2.2f);
        Assert.Equal(going.X, ball.body!.Velocity.X, 3);
        Assert.Equal(going.Z, ball.body.Velocity.Z, 3);
        Assert.True(ball.IsEmpty);
        Assert.False(ball.IsBroken);
        Assert.False(ball.body!.IsKinematic);
        Assert.Same(rig.Level.Transform, ball.Transform.Parent);
        // The freed ball belongs to the level from now on; it must not be handled as a part of the
        // rider's ragdoll.
        Assert.DoesNotContain(ball.body, rider.ragdollBodies!);
    }

    /// <summary>
    /// With a defeat distance of 2.5 the limit lies between 3.2 and 3.25, measured in XZ: (2.2,
    /// 2.2) is 3.11 away and touches, (2.3, 2.3) is 3.25 away and does not. The last case is 12
    /// units up and still counts.
    /// </summary>
    [Theory]
    [InlineData(3.2f, 0f, 0f, true)]
    [InlineData(3.25f, 0f, 0f, false)]
    [InlineData(2.2f, 2.2f, 0f, true)]
    [InlineData(2.3f, 2.3f, 0f, false)]
    [InlineData(3f, 0f, 12f, true)]
    public void DefeatContact_IsFlatDistanceWithinContactRadiusPlusDefeatDistance_AtAnyHeight(float dx, float dz, float height, bool contact)
    {
        var rider = Rider(new Vector3(dx, height, dz), riding: false);

        Assert.Equal(contact, rider.IsDefeatContact(Vector3.Zero, 2.5f));
    }

    /// <summary>
    /// Takes the height of the surface and the Z of the near edge. The box is one unit thick, so
    /// its centre lies half a unit below the top; edges at -40 and 60 give a centre of 10 and a
    /// length of 100.
    /// </summary>
    private void Floor(float top = 0f, float nearEdgeZ = -40f)
    {
        var floor = rig.Run.Engine.Scene.CreateObject("Floor", rig.Level.Transform);
        const float farEdgeZ = 60f;
        floor.Transform.Position = new Vector3(0f, top - 0.5f, (nearEdgeZ + farEdgeZ) * 0.5f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, farEdgeZ - nearEdgeZ);
        rig.Run.Engine.Physics.Step(Step);
    }

    // Without a ball, the rider's height is left alone; with one, it rides on a kinematic ball
    // below its feet as the template builds it.
    private CountingRider Rider(Vector3 position, bool riding)
    {
        var scene = rig.Run.Engine.Scene;
        var go = scene.CreateObject("Rider", rig.Level.Transform);
        go.Transform.Position = position;
        var pivot = scene.CreateObject("Pivot", go.Transform);
        var spine = scene.CreateObject("Spine", pivot.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        spine.AddComponent<Rigidbody>();
        spine.AddComponent<CapsuleCollider>();
        if (riding)
        {
            var ball = scene.CreateObject("Ball", go.Transform);
            // The ball hangs one radius below the rider, which puts its lowest point 2.7 under the
            // rider's origin, the riding height the tests expect.
            ball.Transform.LocalPosition = new Vector3(0f, -1.35f, 0f);
            ball.AddComponent<Rigidbody>().isKinematic = true;
            ball.AddComponent<SphereCollider>().radius = 1.35f;
            ball.AddComponent<RollingBall>();
        }

        // Added last, when the pivot, spine and ball are already in place below the object.
        var rider = go.AddComponent<CountingRider>();
        rider.riderPivot = pivot.Transform;
        rider.clampToView = false;
        if (!riding)
        {
            rider.ballGroundOffset = 0f;
            rider.snapToGround = false;
        }

        return rider;
    }

    /// <summary>
    /// Counts the calls to the death hook, because the dead flag alone cannot show that a rider
    /// died twice.
    /// </summary>
    private sealed class CountingRider : EnemyBallRider
    {
        public int Deaths { get; private set; }

        protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
        {
            Deaths++;
            base.PerformDeath(hitPoint, hitDirection, force, hitCollider);
        }
    }
}
