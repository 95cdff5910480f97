/*
 * Checks a ball that stays kinematic while ridden and rolls freely once it is broken off or its
 * rider is gone. Knives count per volley against a ridden ball and push a loose one, and a loose
 * ball kills enemies and breaks other balls. Most tests feed colliders to OnTriggerEnter by hand,
 * often twice to show that a repeat changes nothing; the two crowd tests instead let frames and
 * physics steps find the contacts. Ball, Target and Volley build the actors.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Gimmicks;

/// <summary>
/// Shares a collection with the other tests that reset process-wide statics, so that xUnit does not
/// run them at the same time.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class RollingBallTests : IDisposable
{
    private readonly KnifeRig rig;

    public RollingBallTests()
    {
        GameStatics.ResetAll();
        rig = new KnifeRig().Start();
    }

    public enum Kind
    {
        Walker,
        Tough,
        Rider,
    }

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(29, 1, false)]
    [InlineData(1, 29, false)]
    [InlineData(30, 0, true)]
    [InlineData(0, 30, true)]
    public void RiddenBall_BreaksOnlyWhenOneVolleyLandsThirtyKnives(int firstVolley, int secondVolley, bool breaks)
    {
        // 29 and 1 make thirty knives in all, yet the ball holds, because no single volley reaches
        // thirty. A volley of 0 throws nothing, so the last row shows that the second volley can
        // break it alone.
        var ball = Ball(new Vector3(0f, 1.35f, 10f));
        var broke = 0;
        ball.OnBrokenWhileRidden += () => broke++;

        Volley(ball, 1, firstVolley);
        Volley(ball, 2, secondVolley);

        Assert.Equal(breaks, ball.IsBroken);
        Assert.Equal(breaks ? 1 : 0, broke);
        Assert.Equal(breaks, ball.IsFlying);
        Assert.Equal(!breaks, ball.body!.IsKinematic);
    }

    [Fact]
    public void SameKnife_BouncesOffOnce_AndCountsOnce()
    {
        var ball = Ball(new Vector3(0f, 1.35f, 10f));
        var knife = rig.Throw(new Vector3(0f, 1.35f, 8f), Vector3.UnitZ, assistConeDeg: 0f);
        var collider = knife.GetComponent<Collider>()!;

        ball.OnTriggerEnter(collider);
        ball.OnTriggerEnter(collider);

        Assert.Equal(1, ball.KnifeHits);
        Assert.True(knife.IsDeflected);
        // The bounce also moves the knife, from z 8 to the ball's front deflect point.
        Assert.Equal(ball.FrontDeflectPoint().Z, knife.Transform.Position.Z, 3);
    }

    [Fact]
    public void LooseBall_EachKnifePushesItOnceAlongTheKnifesFlatHeading()
    {
        var ball = Ball(new Vector3(0f, 1.35f, 10f));
        ball.NotifyRiderGone();
        rig.Run.Engine.Physics.Step(0.02f);
        // The knife dives at 45 degrees, yet the ball gets the full 6 along Z and not 6 × 0.707 =
        // 4.24: the heading is flattened and normalised again before the push. The second call
        // with the same knife adds nothing.
        var knife = rig.Throw(new Vector3(0f, 3f, 8f), Vector3.Normalize(new Vector3(0f, -1f, 1f)), assistConeDeg: 0f);

        ball.OnTriggerEnter(knife.GetComponent<Collider>()!);
        ball.OnTriggerEnter(knife.GetComponent<Collider>()!);

        Assert.Equal(6f, ball.body!.Velocity.Z, 2);
        Assert.Equal(0f, ball.body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(Kind.Walker, true)]
    [InlineData(Kind.Tough, true)]
    [InlineData(Kind.Rider, false)]
    public void LooseBall_KillsWhatItTouchesOnce_ExceptRiders_AndKeepsItsSpeed(Kind kind, bool dies)
    {
        var ball = Ball(new Vector3(0f, 1.35f, 4f));
        ball.Break(Vector3.UnitZ);
        var (enemy, collider) = Target(kind, new Vector3(0.3f, 0f, 5f));
        // The speed is spoiled on purpose after Break. A kill must bring the horizontal part back
        // to the flight speed of 8 and leave the vertical 2 alone; a rider is passed over, so the
        // ball keeps the slow 1.
        ball.body!.Velocity = new Vector3(0f, 2f, 1f);

        ball.OnTriggerEnter(collider);
        ball.OnTriggerEnter(collider);

        Assert.Equal(dies, enemy.dead);
        Assert.Equal(dies, ball.HasCrushed(enemy));
        // A rider is not a CountingEnemy, so the cast gives null and the count falls back to 0.
        Assert.Equal(dies ? 1 : 0, (enemy as CountingEnemy)?.Hits ?? 0);
        Assert.Equal(dies ? new Vector3(0f, 2f, 8f) : new Vector3(0f, 2f, 1f), ball.body.Velocity);
    }

    [Fact]
    public void LooseBall_RunningIntoARiddenBall_BreaksItAwayFromItself()
    {
        var loose = Ball(new Vector3(0f, 1.35f, 4f));
        // The centres are 3 apart and the radii add up to 2.7, so the balls do not touch and only
        // the call below brings them together. The break direction, +X, points from the loose ball
        // to the ridden one.
        var ridden = Ball(new Vector3(3f, 1.35f, 4f));
        loose.NotifyRiderGone();

        loose.OnTriggerEnter(ridden.GetComponent<Collider>()!);

        Assert.True(ridden.IsBroken);
        Assert.Equal(new Vector3(8f, 0f, 0f), ridden.FlightVelocity);
    }

    [Fact]
    public void Break_KnockedLooseIntoACrowd_RollsThroughFlatteningEveryone()
    {
        Floor();
        var ball = Ball(new Vector3(0f, 1.36f, 2f));
        var crowd = new List<Enemy>();
        for (var i = 0; i < 4; i++)
        {
            // The enemies alternate between x −0.3 and 0.3 at z 6, 7.5, 9 and 10.5, all within the
            // ball's radius of 1.35.
            crowd.Add(Target(Kind.Walker, new Vector3((i % 2) * 0.6f - 0.3f, 0f, 6f + (i * 1.5f))).Enemy);
        }

        ball.Break(Vector3.UnitZ);
        // 90 steps of 0.02 make 1.8 s; at 8 units a second that is 14.4 units, from z 2 to about
        // 16, well past the last enemy.
        for (var i = 0; i < 90; i++)
        {
            rig.Run.Runner.RunFrame();
            rig.Run.Engine.Physics.Step(0.02f);
        }

        Assert.All(crowd, e => Assert.True(e.dead && ball.HasCrushed(e), ball.Transform.Position + " " + e.Transform.Position));
        Assert.True(ball.Transform.Position.Z > 6f + (3 * 1.5f), ball.Transform.Position.ToString());
    }

    [Fact]
    public void BallTemplate_KnockedLoose_FlattensAFileOfBasicEnemiesWithoutSlowing()
    {
        using var run = new GameRun(Path.Combine(AppContext.BaseDirectory, "content"));
        // The game's component types are registered before the templates that use them are loaded.
        run.Engine.Assets.ComponentTypes.Register(typeof(RollingBall).Assembly);
        var scene = run.Engine.Scene;
        var floor = scene.CreateObject("Floor").AddComponent<BoxCollider>();
        floor.Transform.Position = new Vector3(0f, -0.5f, 10f);
        floor.size = new Vector3(40f, 1f, 60f);
        var ball = scene.Instantiate(run.Engine.Assets.Load<Slowblade.Engine.Templates.Template>("Gimmicks/RollingBall")!, new Vector3(0f, 1.36f, 2f), Quaternion.Identity).GetComponent<RollingBall>()!;
        var enemyTemplate = run.Engine.Assets.Load<Slowblade.Engine.Templates.Template>("Enemies/Enemy_Basic")!;
        var file = new List<Enemy>();
        for (var i = 0; i < 3; i++)
        {
            file.Add(scene.Instantiate(enemyTemplate, new Vector3(i - 1f, 0f, 7f + (i * 2f)), Quaternion.Identity).GetComponent<Enemy>()!);
        }

        run.Runner.RunFrame();
        ball.Break(Vector3.UnitZ);
        // 60 steps make 1.2 s and 9.6 units at full speed, from z 2 to 11.6, just beyond the last
        // enemy at 11. A ball that lost much speed on the way would fall short.
        for (var i = 0; i < 60; i++)
        {
            run.Runner.RunFrame();
            run.Engine.Physics.Step(0.02f);
        }

        Assert.All(file, e => Assert.True(e.dead && ball.HasCrushed(e), e.Name + " stands; the ball is at " + ball.Transform.Position));
        Assert.InRange(MathF.Abs(ball.Transform.Position.X), 0f, 0.5f);
        Assert.Equal(8f, new Vector2(ball.body!.Velocity.X, ball.body.Velocity.Z).Length(), 0);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(6f, false)]
    public void ExplodeBreakInRadius_BreaksBallsWithinReachTwiceAsHard(float distance, bool breaks)
    {
        // The centre is set one radius further out, so distance is the gap to the surface. The
        // first ball's centre is 4.35 away and still breaks with a reach of 4, so the surface is
        // what counts.
        var ball = Ball(new Vector3(distance + 1.35f, 1.35f, 10f));

        RollingBall.ExplodeBreakInRadius(rig.Level, new Vector3(0f, 1.35f, 10f), 4f);

        Assert.Equal(breaks, ball.IsBroken);
        Assert.Equal(breaks ? new Vector3(16f, 0f, 0f) : Vector3.Zero, ball.FlightVelocity);
    }

    private void Volley(RollingBall ball, int volleyId, int knives)
    {
        for (var i = 0; i < knives; i++)
        {
            // Each hit needs a new knife, since the ball counts the same one only once; the volley
            // number is set before the trigger reads it.
            var knife = rig.Throw(new Vector3(0f, 1.35f, 8f), Vector3.UnitZ, assistConeDeg: 0f);
            knife.VolleyId = volleyId;
            ball.OnTriggerEnter(knife.GetComponent<Collider>()!);
        }
    }

    /// <summary>
    /// The body starts kinematic, as under a rider. Break or NotifyRiderGone is what sets the ball
    /// loose.
    /// </summary>
    private RollingBall Ball(Vector3 position)
    {
        var go = rig.Run.Engine.Scene.CreateObject("Ball", rig.Level.Transform);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 1f;
        go.AddComponent<SphereCollider>().radius = 1.35f;
        return go.AddComponent<RollingBall>();
    }

    private void Floor()
    {
        var floor = rig.Run.Engine.Scene.CreateObject("Floor", rig.Level.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 10f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 60f);
    }

    private (Enemy Enemy, Collider Collider) Target(Kind kind, Vector3 position)
    {
        var scene = rig.Run.Engine.Scene;
        var go = scene.CreateObject(kind.ToString(), rig.Level.Transform);
        go.Transform.Position = position;
        go.AddComponent<Animator>();
        var bone = scene.CreateObject("Spine", go.Transform);
        bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        bone.AddComponent<Rigidbody>().isKinematic = true;
        var collider = bone.AddComponent<CapsuleCollider>();
        collider.radius = 0.3f;
        collider.height = 1.8f;
        // Walker and Tough share a class and differ only in health, so their hits can be counted.
        Enemy enemy = kind == Kind.Rider ? go.AddComponent<EnemyBallRider>() : go.AddComponent<CountingEnemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        if (kind == Kind.Tough)
        {
            enemy.hp = 50000;
        }

        return (enemy, collider);
    }

    private sealed class CountingEnemy : Enemy
    {
        public int Hits { get; private set; }

        public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
        {
            // Counted before the base method runs, so a hit it turned down would show up too.
            Hits++;
            return base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife);
        }
    }
}
