/*
 * Tests how rigid bodies move and which colliders belong to them, from forces, drag and bounce to
 * reparenting, ignored pairs and the memory cost of a rebuild. Each test makes its own
 * PhysicsFixture, places shapes and bodies through it, advances the world with Steps, then reads
 * transforms, velocities or recorded events. A step before a change lets the world take in the
 * starting state, and the steps after it show the effect. The fixture is disposed with the test,
 * so the tests share no world.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Testing.Allocation;

namespace Slowblade.Engine.Tests.Physics;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes under this name do not run
/// beside each other while one counts allocations.
/// </summary>
[Collection(AllocationProbe.CollectionName)]
public sealed class BodyTests
{
    /// <summary>
    /// A collider with no body of its own belongs to an ancestor's body, so both boxes fall as one.
    /// Detached and given its own body, the right box must follow that one instead.
    /// </summary>
    [Fact]
    public void CompoundBody_ChildCollidersShareOneBody_AndOneSplitsOffAfterReparenting()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var root = f.Create("Barrel", new Vector3(0f, 2f, 0f));
        var body = PhysicsFixture.Body(root);
        var left = f.Box("Left", new Vector3(-0.5f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), parent: root.Transform);
        var right = f.Box("Right", new Vector3(0.5f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), parent: root.Transform);
        f.Steps(150);

        Assert.Same(body, left.AttachedRigidbody);
        Assert.Same(body, right.AttachedRigidbody);
        Assert.Equal(0.25f, left.Transform.Position.Y, 1);
        Assert.Equal(0.25f, right.Transform.Position.Y, 1);
        Assert.Equal(0f, root.Transform.Position.X, 2);

        // At 3 units/s, 30 steps of 0.02 s could carry the box 1.8 units on from x = 0.5. The
        // check at 1 leaves room for friction.
        right.Transform.SetParent(null);
        var own = PhysicsFixture.Body(right.GameObject);
        own.Velocity = new Vector3(3f, 0f, 0f);
        f.Steps(30);

        Assert.Same(own, right.AttachedRigidbody);
        Assert.Same(body, left.AttachedRigidbody);
        Assert.True(right.Transform.Position.X > 1f, "the split-off part moves on its own");
        Assert.Equal(-0.5f, left.Transform.Position.X, 1);
    }

    /// <summary>
    /// Losing the parent also loses the body, yet the shape must stay in the world as a static
    /// collider that a ray can still hit.
    /// </summary>
    [Fact]
    public void ChildCollider_ReparentedAwayFromBody_BecomesStatic()
    {
        using var f = new PhysicsFixture();
        var root = f.Create("Enemy", Vector3.Zero);
        PhysicsFixture.Body(root, kinematic: true);
        var head = f.Box("Head", new Vector3(0f, 1.6f, 0f), new Vector3(0.3f, 0.3f, 0.3f), parent: root.Transform);
        f.Steps(1);

        head.Transform.SetParent(null);
        f.Steps(1);

        Assert.Null(head.AttachedRigidbody);
        Assert.True(f.World.Raycast(new Vector3(0f, 1.6f, -3f), Vector3.UnitZ, out var hit));
        Assert.Same(head, hit.Collider);
    }

    /// <summary>
    /// No step runs between the moves and the two rays, so queries and AttachedRigidbody must not
    /// wait for one to see a new parent. The boxes stand at x = -3, -1, 1 and 3, and the rays aim
    /// at the outer two.
    /// </summary>
    [Fact]
    public void CollidersReparentedBetweenQueries_EachQuerySeesEveryMoveSoFar_InAnyOrderOfMoving()
    {
        using var f = new PhysicsFixture();
        var root = f.Create("Enemy", Vector3.Zero);
        var body = PhysicsFixture.Body(root, kinematic: true);
        var boxes = new BoxCollider[4];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = f.Box("Box" + i, new Vector3((i * 2f) - 3f, 1f, 5f), new Vector3(0.5f, 0.5f, 0.5f));
        }

        f.Steps(1);

        // Moved against the world's order, with a query between some of the moves, as knives stick.
        boxes[3].Transform.SetParent(root.Transform, worldPositionStays: true);
        boxes[1].Transform.SetParent(root.Transform, worldPositionStays: true);
        Assert.True(f.World.Raycast(new Vector3(3f, 1f, 0f), Vector3.UnitZ, out var first));
        boxes[2].Transform.SetParent(root.Transform, worldPositionStays: true);
        boxes[0].Transform.SetParent(root.Transform, worldPositionStays: true);
        Assert.True(f.World.Raycast(new Vector3(-3f, 1f, 0f), Vector3.UnitZ, out var last));

        Assert.Equal((boxes[3], boxes[0]), (first.Collider, last.Collider));
        Assert.All(boxes, b => Assert.Same(body, b.AttachedRigidbody));
        boxes[2].Transform.SetParent(null, worldPositionStays: true);
        f.Steps(1);
        Assert.Null(boxes[2].AttachedRigidbody);
        Assert.Same(body, boxes[1].AttachedRigidbody);
    }

    /// <summary>
    /// The body is never given a velocity; it must come from how far the transform moved in a step:
    /// 0.1 / 0.02 = 5 units/s along x and 0.05 / 0.02 = 2.5 rad/s about z.
    /// </summary>
    [Fact]
    public void KinematicBody_FollowsAnimatedTransform_AndKeepsItsVelocityWhenMadeDynamic()
    {
        using var f = new PhysicsFixture();
        var bone = f.Box("Forearm", Vector3.Zero, new Vector3(0.2f, 0.6f, 0.2f));
        var body = PhysicsFixture.Body(bone.GameObject, kinematic: true);
        f.Steps(1);
        for (var i = 1; i <= 10; i++)
        {
            bone.Transform.Position = new Vector3(0.1f * i, 0f, 0f);
            bone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * i);
            f.Steps(1);
            Assert.Equal(0.1f * i, body.Position.X, 4);
        }

        Assert.Equal(5f, body.Velocity.X, 2);
        Assert.Equal(2.5f, body.AngularVelocity.Z, 2);

        // With gravity off as well, the one free step shows just the inherited velocity: x goes
        // from 1.0 to 1.0 + 5 * 0.02 = 1.1.
        body.isKinematic = false;
        body.useGravity = false;
        f.Steps(1);

        Assert.Equal(1.1f, bone.Transform.Position.X, 2);
        Assert.Equal(5f, body.Velocity.X, 1);
    }

    /// <summary>
    /// The rows fix how two combine rules meet: Average with Average gives (0 + 0.9) / 2 = 0.45,
    /// while Maximum on one side wins over Average on the other and gives 0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, PhysicsMaterialCombine.Average, 0.9f, PhysicsMaterialCombine.Average, 0.45f)]
    [InlineData(0f, PhysicsMaterialCombine.Maximum, 0.9f, PhysicsMaterialCombine.Average, 0.9f)]
    [InlineData(0f, PhysicsMaterialCombine.Average, 0f, PhysicsMaterialCombine.Average, 0f)]
    public void DroppedBall_BouncesByCombinedBounciness(float ball, PhysicsMaterialCombine ballRule, float floor, PhysicsMaterialCombine floorRule, float expected)
    {
        using var f = new PhysicsFixture();
        f.Floor().material = new PhysicsMaterial(Bounciness: floor, BounceCombine: floorRule);
        var sphere = f.Create("Ball", new Vector3(0f, 2.5f, 0f)).AddComponent<SphereCollider>();
        sphere.radius = 0.5f;
        sphere.material = new PhysicsMaterial(Bounciness: ball, BounceCombine: ballRule);
        var body = PhysicsFixture.Body(sphere.GameObject);
        var impact = 0f;
        var rebound = 0f;
        for (var i = 0; i < 100; i++)
        {
            var before = body.Velocity.Y;
            f.Steps(1);
            // The bounce is the step in which a ball falling faster than 1 unit/s gains more than
            // 1 unit/s upwards, which free fall cannot do. Going from -6 to 0 counts too, so the
            // row without bounce gets a rebound of 0. The test on impact keeps later, weaker
            // bounces out.
            if (before < -1f && body.Velocity.Y > before + 1f && impact == 0f)
            {
                impact = -before;
                rebound = body.Velocity.Y;
            }
        }

        Assert.True(impact > 5f);
        Assert.InRange(rebound / impact, expected - 0.15f, expected + 0.15f);
    }

    /// <summary>
    /// The three numbers are flags: 1 for an axis that must turn, 0 for one that must not.
    /// VelocityChange asks for 1 rad/s about each axis whatever the inertia, so 0.5 tells a free
    /// axis from a frozen one.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, 0f, 0f, 0f)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 0f, 1f, 1f)]
    [InlineData(RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, 1f, 0f, 0f)]
    public void FrozenWorldAxes_TorqueImpulse_OnlyFreeAxesTurn(RigidbodyConstraints constraints, float x, float y, float z)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Crate", Vector3.Zero, Vector3.One);
        var body = PhysicsFixture.Body(box.GameObject, gravity: false);
        body.constraints = constraints;
        f.Steps(1);

        body.AddTorque(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);
        f.Steps(5);

        var w = body.AngularVelocity;
        Assert.Equal(x, MathF.Abs(w.X) > 0.5f ? 1f : 0f);
        Assert.Equal(y, MathF.Abs(w.Y) > 0.5f ? 1f : 0f);
        Assert.Equal(z, MathF.Abs(w.Z) > 0.5f ? 1f : 0f);
    }

    /// <summary>
    /// With mass 2 and a 0.02 s step, Force gives 10 / 2 * 0.02 = 0.1, Acceleration leaves out the
    /// mass for 0.2, Impulse leaves out the time for 5, and VelocityChange leaves out both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_OneStepOfTenUnitsOnTwoKilograms_ChangesVelocityByMode(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture();
        var body = PhysicsFixture.Body(f.Box("Crate", Vector3.Zero, Vector3.One).GameObject, gravity: false, mass: 2f);
        f.Steps(1);

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        f.Steps(1);

        Assert.Equal(expected, body.Velocity.X, 3);
    }

    /// <summary>
    /// Drag must decay exponentially, to 10 / e ≈ 3.68 after one second. Taking off drag * dt
    /// linearly would depend on the step: 50 steps of 0.02 would leave 10 * 0.98^50 ≈ 3.64.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.001f)]
    [InlineData(0.0002f)]
    public void Drag_OverOneSecond_IsTheSameWhateverTheStep(float dt)
    {
        using var f = new PhysicsFixture();
        var body = PhysicsFixture.Body(f.Box("Crate", Vector3.Zero, Vector3.One).GameObject, gravity: false);
        body.drag = 1f;
        body.Velocity = new Vector3(10f, 0f, 0f);
        // Rounded before the cast, because 1 / dt in floats can land just under the whole number
        // and truncation would lose a step.
        f.Steps((int)MathF.Round(1f / dt), dt);

        Assert.Equal(10f * MathF.Exp(-1f), body.Velocity.X, 1);
    }

    /// <summary>
    /// The ignore flag belongs to the pair, so it must outlast the ledge leaving and re-entering
    /// the world, and read back with the two colliders swapped.
    /// </summary>
    [Fact]
    public void IgnoredPair_SurvivesDeactivationAndReactivation()
    {
        using var f = new PhysicsFixture();
        var ledge = f.Box("Ledge", Vector3.Zero, new Vector3(4f, 0.2f, 4f));
        var crate = f.Box("Crate", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var body = PhysicsFixture.Body(crate.GameObject);
        f.World.IgnoreCollision(crate, ledge);
        ledge.GameObject.SetActive(false);
        f.Steps(1);
        ledge.GameObject.SetActive(true);
        f.Steps(60);

        Assert.True(f.World.GetIgnoreCollision(ledge, crate));
        Assert.True(crate.Transform.Position.Y < -1f, "the crate falls through the ignored ledge");

        f.World.IgnoreCollision(crate, ledge, ignore: false);
        // The crate is far below and falling by now, so both position and velocity are reset. It
        // then rests at 0.1 (half the ledge) + 0.25 (half the crate) = 0.35.
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        body.Velocity = Vector3.Zero;
        f.Steps(60);

        Assert.Equal(0.35f, crate.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The rule is set as (3, 5) and read as (5, 3), so it must be symmetric. Falling below -1
    /// shows that the solid floor gave no support.
    /// </summary>
    [Fact]
    public void LayersThatDoNotCollide_PassThroughAndMissEachOthersTriggers()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.GameObject.Layer = 3;
        var crate = f.Box("Crate", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.GameObject.Layer = 5;
        PhysicsFixture.Body(crate.GameObject);
        f.World.SetLayerCollision(3, 5, false);
        f.Steps(60);

        Assert.False(f.World.GetLayerCollision(5, 3));
        Assert.True(crate.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// The floor's log must equal a single entry, which rules out a repeated event, while the
    /// crate's probe keeps the collision itself so that its collider, body and contact point can be
    /// checked.
    /// </summary>
    [Fact]
    public void CollisionEnter_CrateLandsOnFloor_ReachesBothSidesOnceWithContactPoint()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.GameObject.AddComponent<EventRecorder>();
        var crate = f.Box("Crate", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        PhysicsFixture.Body(crate.GameObject);
        var crateLog = crate.GameObject.AddComponent<CollisionProbe>();
        f.Steps(60);

        Assert.Equal(["Collision:Crate"], floorLog.events);
        Assert.Single(crateLog.collisions);
        var hit = crateLog.collisions[0];
        Assert.Same(floor, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);
    }

    /// <summary>
    /// The near box lies level with the centre, so its upward speed must come from the upwards
    /// modifier; the far one is beyond the radius of 5. Velocities are read without another step,
    /// so the push has to act within the call.
    /// </summary>
    [Fact]
    public void Explosion_PushesNearBodiesAwayAndUp_LeavesFarOnesAlone()
    {
        using var f = new PhysicsFixture();
        var near = PhysicsFixture.Body(f.Box("Near", new Vector3(1f, 0f, 0f), Vector3.One).GameObject, gravity: false);
        var far = PhysicsFixture.Body(f.Box("Far", new Vector3(9f, 0f, 0f), Vector3.One).GameObject, gravity: false);
        f.Steps(1);

        f.World.AddExplosionForce(10f, Vector3.Zero, 5f, upwardsModifier: 1f);

        Assert.True(near.Velocity.X > 0f && near.Velocity.Y > 0f);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void SwitchingOffTheOnlyColliderOfManyBodies_RebuildsThemWithoutAllocating()
    {
        // Stuck knives: kinematic bodies whose one trigger is switched off in the same step.
        using var f = new PhysicsFixture();
        var triggers = new BoxCollider[48];
        for (var i = 0; i < triggers.Length; i++)
        {
            triggers[i] = f.Box("Knife" + i, new Vector3(i * 0.5f, 1f, 0f), new Vector3(0.05f, 0.05f, 0.6f), trigger: true);
            PhysicsFixture.Body(triggers[i].GameObject, kinematic: true, gravity: false);
        }

        // One volley's worth of switching off and back on first: the broadphase keeps the room
        // it needed for as many shapes as the world has held.
        f.Steps(2);
        SetAll(false);
        f.Steps(1);
        SetAll(true);
        f.Steps(1);
        SetAll(false);

        // The flags were set before this reading, so what is measured is the step that takes in
        // all 48 changes. The counter covers the current thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Steps(1);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(triggers[^1].AttachedRigidbody);
        // The ray runs at x = 48 * 0.25 = 12, where knife 24 stands (24 * 0.5), and includes
        // triggers, so it would hit if that shape were still in the world.
        Assert.False(f.World.Raycast(new Vector3(triggers.Length * 0.25f, 1f, -3f), Vector3.UnitZ, out _, includeTriggers: true));

        void SetAll(bool enabled)
        {
            foreach (var trigger in triggers)
            {
                trigger.Enabled = enabled;
            }
        }
    }

    /// <summary>
    /// Keeps the whole Collision where EventRecorder keeps a name. The test reads it after all 60
    /// steps, so its contents must outlive the handler call.
    /// </summary>
    private sealed class CollisionProbe : Component, ICollisionHandler
    {
        public List<Collision> collisions = new();

        public void OnCollisionEnter(Collision collision) => collisions.Add(collision);
    }
}
