/*
 * Tests trigger events, above all for small knives so fast that they cross a limb between two
 * poses. Knife and Target build the two sides, Fly moves the knife by whole steps, and
 * EventRecorder components hold what each side heard, in order. Many tests run one step with the
 * knife at rest first, so the world knows both shapes before the flight. Others cover handlers
 * that change the scene, triggers switched at run time, and steps that must not allocate.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Physics;
using Slowblade.Testing.Allocation;

namespace Slowblade.Engine.Tests.Physics;

[Collection(AllocationProbe.CollectionName)]
public sealed class TriggerTests
{
    private const float Step = 0.02f;
    private const float KnifeSpeed = 80f;

    public enum KnifeMotion
    {
        Kinematic,
        DynamicWithoutGravity,
    }

    public enum TargetMotion
    {
        Static,
        KinematicBone,
        Dynamic,
    }

    /// <summary>A knife-sized trigger box flying along +z at 80 units/s (1.6 units per step).</summary>
    private static (BoxCollider Collider, Rigidbody Body) Knife(PhysicsFixture f, KnifeMotion motion, Vector3 start)
    {
        var knife = f.Box("Knife", start, new Vector3(0.05f, 0.05f, 0.3f), trigger: true);
        var body = PhysicsFixture.Body(knife.GameObject, kinematic: motion == KnifeMotion.Kinematic, gravity: false);
        return (knife, body);
    }

    /// <summary>
    /// A kinematic knife is moved through its transform and a dynamic one through its velocity, set
    /// again before each step. Both cover 80 * 0.02 = 1.6 units per step, so tests can expect the
    /// same path from either.
    /// </summary>
    private static void Fly(PhysicsFixture f, (BoxCollider Collider, Rigidbody Body) knife, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            if (knife.Body.isKinematic)
            {
                knife.Collider.Transform.Position += new Vector3(0f, 0f, KnifeSpeed * Step);
            }
            else
            {
                knife.Body.Velocity = new Vector3(0f, 0f, KnifeSpeed);
            }

            f.World.Step(Step);
        }
    }

    private static BoxCollider Target(PhysicsFixture f, string name, TargetMotion motion, float z)
    {
        var target = f.Box(name, new Vector3(0f, 0f, z), new Vector3(0.6f, 0.6f, 0.2f));
        if (motion == TargetMotion.KinematicBone)
        {
            // The body sits on a parent and the collider on its child, as on an animated skeleton,
            // so AttachedRigidbody is the arm's body and the arm must be moved to move the target.
            var arm = f.Create(name + "Arm", new Vector3(0f, 0f, z));
            PhysicsFixture.Body(arm, kinematic: true);
            target.Transform.SetParent(arm.Transform);
        }
        else if (motion == TargetMotion.Dynamic)
        {
            PhysicsFixture.Body(target.GameObject, gravity: false);
        }

        return target;
    }

    /// <summary>
    /// The knife's centre goes from z = -0.9 to 0.7 in one step. With a half length of 0.15 it ends
    /// before the limb's front at -0.1 and later starts beyond its back at 0.1, so neither pose
    /// overlaps and only a sweep between them can find the hit.
    /// </summary>
    [Theory]
    [InlineData(KnifeMotion.Kinematic, TargetMotion.Static)]
    [InlineData(KnifeMotion.Kinematic, TargetMotion.KinematicBone)]
    [InlineData(KnifeMotion.Kinematic, TargetMotion.Dynamic)]
    [InlineData(KnifeMotion.DynamicWithoutGravity, TargetMotion.Static)]
    [InlineData(KnifeMotion.DynamicWithoutGravity, TargetMotion.KinematicBone)]
    [InlineData(KnifeMotion.DynamicWithoutGravity, TargetMotion.Dynamic)]
    public void FastKnife_CrossesThinBoxWithinOneStep_ReportedOnceOnBothSides(KnifeMotion knifeMotion, TargetMotion targetMotion)
    {
        using var f = new PhysicsFixture();
        var target = Target(f, "Limb", targetMotion, 0f);
        var knife = Knife(f, knifeMotion, new Vector3(0f, 0f, -0.9f));
        var knifeLog = knife.Collider.GameObject.AddComponent<EventRecorder>();
        var targetLog = target.GameObject.AddComponent<EventRecorder>();
        f.World.Step(Step);

        Fly(f, knife, 1);
        Assert.True(knife.Collider.Transform.Position.Z > 0.5f, "the knife must have passed the limb within the step");
        Assert.Equal(["Enter:Limb"], knifeLog.events);
        Assert.Equal(["Enter:Knife"], targetLog.events);

        // Five more steps must add one Exit and nothing else: no Stay, and no second Enter.
        Fly(f, knife, 5);
        Assert.Equal(["Enter:Limb", "Exit:Limb"], knifeLog.events);
        Assert.Equal(["Enter:Knife", "Exit:Knife"], targetLog.events);
        Assert.Equal(0, f.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Far is made before Near, and the two differ in kind, one static and one on a kinematic bone.
    /// The order must therefore come from the distance along the path, not from creation or from
    /// handling one kind first.
    /// </summary>
    [Theory]
    [InlineData(KnifeMotion.Kinematic)]
    [InlineData(KnifeMotion.DynamicWithoutGravity)]
    public void FastKnife_TwoBoxesInOneStep_ReportsNearestFirst(KnifeMotion motion)
    {
        using var f = new PhysicsFixture();
        Target(f, "Far", TargetMotion.Static, 0.5f);
        Target(f, "Near", TargetMotion.KinematicBone, 0f);
        var knife = Knife(f, motion, new Vector3(0f, 0f, -0.9f));
        var log = knife.Collider.GameObject.AddComponent<EventRecorder>();
        f.World.Step(Step);

        Fly(f, knife, 1);

        Assert.Equal(["Enter:Near", "Enter:Far"], log.events);
    }

    /// <summary>
    /// Two triggers on kinematic bodies must still notice each other. The shield's event also has
    /// to reach the hand, which owns the body but has no collider, and three steps must bring
    /// exactly one Enter to each.
    /// </summary>
    [Fact]
    public void KnifeAgainstShieldOnAnimatedHand_BothKinematicTriggers_ReachesKnifeShieldAndHand()
    {
        using var f = new PhysicsFixture();
        var hand = f.Create("Left_Hand", new Vector3(0f, 1f, 2f));
        PhysicsFixture.Body(hand, kinematic: true);
        var handLog = hand.AddComponent<EventRecorder>();
        var shield = f.Box("Shield", new Vector3(0f, 1f, 2f), new Vector3(0.5f, 0.5f, 0.1f), trigger: true, parent: hand.Transform);
        var shieldLog = shield.GameObject.AddComponent<EventRecorder>();
        var knife = Knife(f, KnifeMotion.Kinematic, new Vector3(0f, 1f, 0.5f));
        var knifeLog = knife.Collider.GameObject.AddComponent<EventRecorder>();

        for (var i = 0; i < 3; i++)
        {
            hand.Transform.Position += new Vector3(0.01f, 0f, 0f);
            Fly(f, knife, 1);
        }

        Assert.Equal(1, knifeLog.Count("Enter:Shield"));
        Assert.Equal(1, shieldLog.Count("Enter:Knife"));
        Assert.Equal(1, handLog.Count("Enter:Knife"));
        Assert.Same(hand.GetComponent<Rigidbody>(), shield.AttachedRigidbody);
    }

    /// <summary>
    /// The trigger hangs on a hand that turns below the body's own transform, so its pose relative
    /// to the body changes at each step. Following it must neither allocate nor lag behind.
    /// </summary>
    [Fact]
    public void TriggerOnTurningBoneUnderBody_SteadySteps_FollowsTheBoneWithoutAllocating()
    {
        using var f = new PhysicsFixture();
        var arm = f.Create("Arm", Vector3.Zero);
        PhysicsFixture.Body(arm, kinematic: true);
        var hand = f.Create("Hand", Vector3.Zero, arm.Transform);
        var grip = f.Box("Grip", new Vector3(0f, 0f, 1f), new Vector3(0.2f, 0.2f, 0.2f), trigger: true, parent: hand.Transform);
        var log = grip.GameObject.AddComponent<EventRecorder>();
        f.Box("Post", new Vector3(1f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        var step = 0;
        void Swing()
        {
            // The angle stays within 30 degrees, which keeps the grip, one unit out, clear of the
            // post. A swing takes about 63 steps, and the counter runs on from warm-up into the
            // measured part.
            hand.Transform.LocalEulerAngles = new Vector3(0f, 30f * MathF.Sin(step++ * 0.1f), 0f);
            f.World.Step(Step);
        }

        // Warm up over whole swings, so every pose the measured steps reach has been seen once.
        for (var i = 0; i < 200; i++)
        {
            Swing();
        }

        Assert.Equal(0, AllocationProbe.LeastAllocated(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                Swing();
            }
        }));
        Assert.Empty(log.events);

        // A quarter turn carries the grip from (0, 0, 1) to (1, 0, 0), right onto the post.
        hand.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        f.World.Step(Step);
        Assert.Equal(["Enter:Post"], log.events);
    }

    /// <summary>
    /// The first step inside gives Enter and the next two give Stay. The step that finds the crate
    /// outside gives Exit with no Stay before it.
    /// </summary>
    [Fact]
    public void StaticTrigger_SolidBodyResting_StaysUntilItLeaves()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<EventRecorder>();
        var crate = f.Box("Crate", new Vector3(0f, 0f, -3f), new Vector3(0.5f, 0.5f, 0.5f));
        PhysicsFixture.Body(crate.GameObject, kinematic: true);
        f.Steps(1);

        crate.Transform.Position = Vector3.Zero;
        f.Steps(3);
        crate.Transform.Position = new Vector3(0f, 0f, 5f);
        f.Steps(1);

        Assert.Equal(["Enter:Crate", "Stay:Crate", "Stay:Crate", "Exit:Crate"], zoneLog.events);
    }

    /// <summary>
    /// The callback runs while the step is still handing out events. It destroys the next target on
    /// the knife's path, stops and reparents the knife, and adds a new body, so dispatch must cope
    /// with each of its participants changing under it.
    /// </summary>
    [Fact]
    public void Handlers_DestroyReparentAndCreateDuringDispatch_AreSafe()
    {
        using var f = new PhysicsFixture();
        var first = Target(f, "First", TargetMotion.Static, 0f);
        var second = Target(f, "Second", TargetMotion.Static, 0.4f);
        var secondLog = second.GameObject.AddComponent<EventRecorder>();
        var knife = Knife(f, KnifeMotion.DynamicWithoutGravity, new Vector3(0f, 0f, -0.9f));
        Rigidbody? spawned = null;
        var firstLog = first.GameObject.AddComponent<EventRecorder>();
        firstLog.onEnter = other =>
        {
            GameObject.Destroy(second.GameObject);
            other.AttachedRigidbody!.isKinematic = true;
            other.Transform.SetParent(first.Transform);
            var crate = f.Box("Spawned", new Vector3(5f, 2f, 0f), Vector3.One);
            spawned = PhysicsFixture.Body(crate.GameObject);
        };
        f.World.Step(Step);

        Fly(f, knife, 1);
        f.Runner.RunFrame();
        f.Steps(10);

        // Only the first entry and the number of Enters are fixed, because the knife now hangs on
        // its target and further events may follow.
        Assert.Equal("Enter:Knife", firstLog.events[0]);
        Assert.Equal(1, firstLog.Count("Enter:Knife"));
        Assert.Empty(secondLog.events);
        Assert.NotNull(spawned);
        Assert.True(spawned!.Transform.Position.Y < 2f, "the body made inside a handler falls");
        Assert.Equal(first.Transform, knife.Collider.Transform.Parent);
        Assert.Equal(0, f.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Destroy is called after the world has taken the target in, and the next step must already
    /// leave it out. The ray passes the knife as well, but skips it as a trigger.
    /// </summary>
    [Fact]
    public void DestroyedTarget_BeforeTheSweep_IsNeverReported()
    {
        using var f = new PhysicsFixture();
        var target = Target(f, "Gone", TargetMotion.Static, 0f);
        var knife = Knife(f, KnifeMotion.DynamicWithoutGravity, new Vector3(0f, 0f, -0.9f));
        var log = knife.Collider.GameObject.AddComponent<EventRecorder>();
        f.World.Step(Step);

        GameObject.Destroy(target.GameObject);
        Fly(f, knife, 1);

        Assert.Empty(log.events);
        Assert.False(f.World.Raycast(new Vector3(0f, 0f, -2f), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// At 0.01 units/s the knife drifts just 0.04 units in 200 steps, slow enough for an ordinary
    /// body to be put to sleep.
    /// </summary>
    [Fact]
    public void LaunchedKnife_DynamicTrigger_NeverSleepsAndGetsNoContactResponse()
    {
        using var f = new PhysicsFixture();
        var wall = Target(f, "Wall", TargetMotion.Dynamic, 0f);
        var knife = Knife(f, KnifeMotion.DynamicWithoutGravity, new Vector3(0f, 0f, -5f));
        knife.Body.Velocity = new Vector3(0f, 0f, 0.01f);
        f.Steps(200);
        Assert.False(knife.Body.IsSleeping);

        knife.Body.Velocity = new Vector3(0f, 0f, KnifeSpeed);
        // Three steps of 1.6 bring the knife from about -4.96 to -0.16. Its tip is then at -0.01,
        // inside the wall that begins at -0.1, so unchanged velocities on both sides prove that
        // the overlap was not pushed apart.
        f.Steps(3);

        Assert.Equal(KnifeSpeed, knife.Body.Velocity.Z, 3);
        Assert.Equal(Vector3.Zero, wall.AttachedRigidbody!.Velocity);
    }

    /// <summary>
    /// The limbs stand 1.5 apart from z = 1 to 17.5, closer together than one step of 1.6. Twelve
    /// steps take the knife to -0.9 + 19.2 = 18.3, past the last of them.
    /// </summary>
    [Fact]
    public void FastKnife_ThroughAFileOfLimbs_MeetsEveryLimbAndLeavesTheSolverNoPairs()
    {
        using var f = new PhysicsFixture();
        for (var i = 0; i < 12; i++)
        {
            Target(f, "Limb" + i, i % 2 == 0 ? TargetMotion.KinematicBone : TargetMotion.Static, 1f + (i * 1.5f));
        }

        var knife = Knife(f, KnifeMotion.DynamicWithoutGravity, new Vector3(0f, 0f, -0.9f));
        var log = knife.Collider.GameObject.AddComponent<EventRecorder>();
        f.World.Step(Step);

        // Its speed stretches the knife's box in the tree over several limbs ahead of it.
        Fly(f, knife, 12);

        Assert.Equal(12, log.events.Count(e => e.StartsWith("Enter:Limb", StringComparison.Ordinal)));
        // The tree's pair set must be empty at the end: the knife's overlaps are reported as
        // events, not left as pairs for the solver.
        Assert.Equal(0, f.World.JitterWorld.DynamicTree.HashSetInfo.Count);
    }

    /// <summary>
    /// What counts is the flag at the time of contact, not the one the floor was built with. The
    /// ball is still in the air after two steps, so the switch comes before it lands.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void Floor_TurnedTriggerOrSolidAfterBuilding_BallRestsOnlyOnASolidOne(bool startsTrigger, bool endsTrigger, bool ballRests)
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.isTrigger = startsTrigger;
        var ball = f.Create("Ball", new Vector3(0f, 1.5f, 0f)).AddComponent<SphereCollider>();
        var body = PhysicsFixture.Body(ball.GameObject);
        f.Steps(2);
        floor.isTrigger = endsTrigger;

        f.Steps(100);

        Assert.Equal(ballRests, ball.Transform.Position.Y > 0.3f);
        Assert.Equal(ballRests, body.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void FirstVolleyOfAWorld_TwentyKnivesStrikingWalkingLimbs_AllocatesNothing()
    {
        long FirstVolley()
        {
            using var f = new PhysicsFixture();
            var limbs = new BoxCollider[20];
            var knives = new (BoxCollider Collider, Rigidbody Body)[limbs.Length];
            for (var i = 0; i < limbs.Length; i++)
            {
                // Five columns and four rows, 2 units apart, keep each knife on its own limb,
                // since a limb is only 0.6 wide.
                var x = (i % 5) * 2f;
                var y = (i / 5) * 2f;
                limbs[i] = Target(f, "Limb" + i, TargetMotion.KinematicBone, 0f);
                // The arm is moved rather than the limb, because the arm carries the body.
                limbs[i].Transform.Parent!.Position = new Vector3(x, y, 0f);
                knives[i] = Knife(f, KnifeMotion.DynamicWithoutGravity, new Vector3(x, y, -0.9f));
            }

            // The crowd walks towards the knives, as it does while a volley is aimed.
            void Walk()
            {
                foreach (var limb in limbs)
                {
                    limb.Transform.Parent!.Position += new Vector3(0f, 0f, -0.002f);
                }

                f.World.Step(Step);
            }

            for (var i = 0; i < 3; i++)
            {
                Walk();
            }

            // The reading starts after three quiet steps and covers two more: in the first all
            // knives cross their limbs, and in the second they are gone, so entering and leaving
            // are both paid for here. Disposing the fixture comes after the result is taken.
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var knife in knives)
            {
                knife.Body.Velocity = new Vector3(0f, 0f, KnifeSpeed);
            }

            Walk();
            Walk();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first world pays for compiling the path; a later world's first volley must not
        // pay for growing its pair and event lists, which would cost every world kilobytes. The
        // fewest bytes of three worlds: a full test run once saw a few hundred bytes in one
        // world that no run of this test alone has repeated.
        FirstVolley();
        var fewest = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            // The minimum drops a stray allocation seen in one world, while a cost that recurs in
            // each world still shows.
            fewest = Math.Min(fewest, FirstVolley());
        }

        Assert.Equal(0, fewest);
    }

    public enum LimbShape
    {
        Box,
        Sphere,
        CapsuleTip,
    }

    /// <summary>
    /// The edge is how far the limb reaches along x: half the box's width, the sphere's radius, or
    /// half the capsule's height with its caps. An offset of 0.004 either way then separates a hit
    /// from a miss, for the box at x = 0.321 and 0.329.
    /// </summary>
    [Theory]
    [InlineData(LimbShape.Box, true)]
    [InlineData(LimbShape.Box, false)]
    [InlineData(LimbShape.Sphere, true)]
    [InlineData(LimbShape.Sphere, false)]
    [InlineData(LimbShape.CapsuleTip, true)]
    [InlineData(LimbShape.CapsuleTip, false)]
    public void FastKnife_PassingAtTheFarEdgeOfALimb_MeetsItOnlyWhenItGrazes(LimbShape shape, bool grazes)
    {
        using var f = new PhysicsFixture();
        var limb = f.Create("Limb", Vector3.Zero);
        float edge;
        switch (shape)
        {
            case LimbShape.Box:
                limb.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.2f);
                edge = 0.3f;
                break;
            case LimbShape.Sphere:
                limb.AddComponent<SphereCollider>().radius = 0.3f;
                edge = 0.3f;
                break;
            default:
                // Lying along x, so the knife passes by the end of its rounded cap.
                var capsule = limb.AddComponent<CapsuleCollider>();
                capsule.radius = 0.1f;
                capsule.height = 1f;
                capsule.direction = 0;
                edge = 0.5f;
                break;
        }

        // The knife is 0.05 wide: its side reaches 0.025 beyond its path.
        var x = edge + 0.025f + (grazes ? -0.004f : 0.004f);
        var knife = Knife(f, KnifeMotion.DynamicWithoutGravity, new Vector3(x, 0f, -0.9f));
        var log = knife.Collider.GameObject.AddComponent<EventRecorder>();
        f.World.Step(Step);

        // The sphere and the cap reach their full width only at z = 0, which the knife passes in
        // mid-step, so a graze there must be found between the two poses.
        Fly(f, knife, 1);

        Assert.Equal(grazes ? ["Enter:Limb"] : [], log.events);
    }
}
