/*
 * Carries state between components and Jitter around a solver step. PreStep pushes changed
 * settings, kinematic targets, outside moves and pending forces into each body; after the solver
 * has run, PostStep writes dynamic poses back, and RewriteNestedBodies repairs those disturbed by
 * a moving ancestor. The transform's Version against writtenVersion tells the solver's own writes
 * from everyone else's, so each pose write must record the new version. New contacts are gathered
 * by OnBeginCollide and later turned into events by CollectContacts.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Slowblade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The shape keys are copied at the first touch, so CollectContacts can tell whether the
    /// arbiter still describes the same pair.
    /// </summary>
    private readonly List<(Arbiter Arbiter, ulong Key1, ulong Key2)> began = new();
    /// <summary>
    /// The handler is attached to both bodies of a pair, so one arbiter can be reported twice; this
    /// set lets it through once.
    /// </summary>
    private readonly HashSet<Arbiter> beganKeys = new();

    private void PreStep(Rigidbody body, float dt)
    {
        var jb = body.jitter!;
        var t = body.Transform;
        if (body.isKinematic != body.appliedKinematic)
        {
            // Jitter drops pending velocity changes on a switch; the velocity itself must survive it.
            var v = jb.Velocity;
            var w = jb.AngularVelocity;
            jb.MotionType = body.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            jb.Velocity = v;
            jb.AngularVelocity = w;
            jb.SetActivationState(true);
            body.appliedKinematic = body.isKinematic;
            // Moves made while the body was kinematic already reached the solver as velocities.
            // Taking the current version keeps a body that turns dynamic from treating them as a
            // fresh outside move.
            body.writtenVersion = t.Version;
        }

        if (body.appliedGravity != body.useGravity)
        {
            body.appliedGravity = body.useGravity;
            jb.AffectedByGravity = body.useGravity;
        }

        ApplyMass(body);
        if (body.constraints != body.appliedConstraints)
        {
            body.appliedConstraints = body.constraints;
            jb.AllowedMotion = ToMotionAxes(body.constraints);
        }

        if (body.collisionDetectionMode != body.appliedDetection)
        {
            body.appliedDetection = body.collisionDetectionMode;
            jb.EnableCcd = body.collisionDetectionMode != CollisionDetectionMode.Discrete;
        }

        // A body holding a trigger is kept awake just as one set to neverSleep is.
        var sleepless = body.neverSleep || body.hasTrigger;
        if (sleepless != body.appliedSleepless)
        {
            body.appliedSleepless = sleepless;
            jb.DeactivationTime = sleepless ? sleeplessTime : defaultDeactivationTime;
            if (sleepless)
            {
                jb.SetActivationState(true);
            }
        }

        if (dt != body.appliedStep || body.drag != body.appliedDrag || body.angularDrag != body.appliedAngularDrag)
        {
            // Jitter damps per step; an exponential rate per second keeps slow motion honest.
            body.appliedStep = dt;
            body.appliedDrag = body.drag;
            body.appliedAngularDrag = body.angularDrag;
            jb.Damping = (StepDamping(body.drag, dt), StepDamping(body.angularDrag, dt));
        }

        if (body.interpolation != RigidbodyInterpolation.None)
        {
            // Keeps the pose from before the step as the starting point for interpolation.
            body.previousPosition = body.Position;
            body.previousRotation = body.Rotation;
        }
        Quaternion rotation;
        Vector3 target;
        if (body.isKinematic)
        {
            rotation = t.Rotation;
            target = body.centerOfMass == Vector3.Zero ? t.Position : t.Position + Vector3.Transform(body.centerOfMass, rotation);
            // PostStep compares the solver's result with this target, so it must be stored before
            // the step.
            body.followPosition = target;
            body.followRotation = rotation;
            var current = jb.Position.ToNumerics();
            var currentRotation = jb.Orientation.ToNumerics();
            // A kinematic body is driven by the velocity that covers the gap in one step: from x=1
            // to x=1.5 with dt 0.02 gives 25. Here dt must be greater than zero.
            var velocity = (target - current) / dt;
            // Target times conjugate of current is the turn still to be made, in world axes; as an
            // axis-angle vector divided by dt it becomes angular velocity.
            var angular = SafeAxisAngle(rotation * Quaternion.Conjugate(currentRotation)) / dt;
            jb.Velocity = velocity.ToJitter();
            jb.AngularVelocity = angular.ToJitter();
            // Waking only for real motion lets a kinematic body at rest stay asleep.
            if (!jb.IsActive && (velocity != Vector3.Zero || angular != Vector3.Zero))
            {
                jb.SetActivationState(true);
            }

            return;
        }

        // The transform was written since the last sync, by game code or a moving parent, so the
        // solver takes over its pose. Velocity is kept.
        if (t.Version != body.writtenVersion)
        {
            rotation = t.Rotation;
            target = t.Position + Vector3.Transform(body.centerOfMass, rotation);
            jb.Position = target.ToJitter();
            jb.Orientation = rotation.ToJitter();
            body.writtenVersion = t.Version;
            jb.SetActivationState(true);
        }

        if (body.pendingForce != Vector3.Zero || body.pendingTorque != Vector3.Zero)
        {
            var mass = MathF.Max(body.mass, 1e-4f);
            // Force becomes a velocity change: force 10 on mass 2 over 0.02 adds 0.1. Both
            // accumulators are cleared below, so a force acts for one step.
            jb.Velocity = (jb.Velocity.ToNumerics() + (body.pendingForce * (dt / mass))).ToJitter();
            var torque = (body.pendingTorque * dt).ToJitter();
            ref var data = ref jb.Data;
            // Angular counterpart of dividing by mass; the world-space inverse inertia already
            // reflects the current orientation.
            var delta = JVector.Transform(in torque, in data.InverseInertiaWorld);
            jb.AngularVelocity = jb.AngularVelocity + delta;
            body.pendingForce = Vector3.Zero;
            body.pendingTorque = Vector3.Zero;
            jb.SetActivationState(true);
        }
    }

    private static void PostStep(Rigidbody body)
    {
        var jb = body.jitter!;
        var t = body.Transform;
        if (body.isKinematic)
        {
            var rotation = body.followRotation;
            var target = body.followPosition;
            // Integration can land slightly off the target. The pose is corrected beyond a
            // distance of 1e-6 (squared here), and the transform is not written, since it is the
            // source of a kinematic pose.
            if (Vector3.DistanceSquared(jb.Position.ToNumerics(), target) > 1e-12f)
            {
                jb.Position = target.ToJitter();
            }

            if (MathF.Abs(Quaternion.Dot(jb.Orientation.ToNumerics(), rotation)) < 0.9999999f)
            {
                jb.Orientation = rotation.ToJitter();
            }

            return;
        }

        // A sleeping body with an untouched transform has nothing to write, and skipping it leaves
        // the version unchanged. If an ancestor moved it, the versions differ and the solver's
        // pose is written back.
        if (!jb.IsActive && t.Version == body.writtenVersion)
        {
            return;
        }

        var orientation = jb.Orientation.ToNumerics();
        // Reverses the shift made in RebuildBody: a mass centre at x=13 with an unrotated offset
        // of 3 puts the transform back at 10.
        t.SetPositionAndRotation(jb.Position.ToNumerics() - Vector3.Transform(body.centerOfMass, orientation), orientation);
        body.writtenVersion = t.Version;
    }

    /// <summary>
    /// A dynamic body under another (ragdoll bones) is moved again when its ancestor writes its
    /// pose after it; put it back where the solver left it, level by level.
    /// </summary>
    private void RewriteNestedBodies()
    {
        // Bodies are in no hierarchical order, so a child rewritten before its parent is moved
        // again and caught on the next pass. A pass without rewrites ends the loop early, and
        // eight passes bound the work.
        for (var pass = 0; pass < 8; pass++)
        {
            var again = false;
            for (var i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (!body.isKinematic && body.Transform.Version != body.writtenVersion)
                {
                    var jb = body.jitter!;
                    var orientation = jb.Orientation.ToNumerics();
                    body.Transform.SetPositionAndRotation(jb.Position.ToNumerics() - Vector3.Transform(body.centerOfMass, orientation), orientation);
                    body.writtenVersion = body.Transform.Version;
                    again = true;
                }
            }

            if (!again)
            {
                return;
            }
        }
    }

    /// <summary>Moves static colliders whose transform was moved, and takes the first pose of colliders new to the pass.</summary>
    private void PrepareColliders()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // A newly registered collider gets its shape in Synchronize, so its first pose is
            // taken only after that has run.
            if (!c.hasPose && c.shape is not null)
            {
                CaptureNewPose(c);
            }

            var sb = c.staticBody;
            if (sb is null)
            {
                continue;
            }

            var t = c.Transform;
            // Only position and rotation are followed here; a change of scale goes through
            // CheckShape, which rebuilds the shape.
            if (t.Version != c.staticVersion)
            {
                c.staticVersion = t.Version;
                sb.Position = t.Position.ToJitter();
                sb.Orientation = t.Rotation.ToJitter();
            }
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!beganKeys.Add(arbiter))
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        // Both ids must belong to a registered collider's current shape; the colliders themselves
        // are looked up again when the event is made.
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var a) || !shapeOwners.TryGetValue(data.Key.Key2, out var b))
        {
            return;
        }

        began.Add((arbiter, data.Key.Key1, data.Key.Key2));
    }

    /// <summary>
    /// Overwrites a contact's friction and restitution with values combined from both colliders, in
    /// place of the body-wide ones. Restitution is held to 0..1, while friction has only a lower
    /// bound of 0.
    /// </summary>
    internal static void ApplyMaterials(Arbiter arbiter, Collider a, Collider b)
    {
        ref var data = ref arbiter.Handle.Data;
        var ma = a.SharedMaterial;
        var mb = b.SharedMaterial;
        data.Restitution = Math.Clamp(PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine), 0f, 1f);
        data.Friction = MathF.Max(PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine), 0f);
    }

    private void CollectContacts()
    {
        for (var i = 0; i < began.Count; i++)
        {
            var (arbiter, key1, key2) = began[i];
            // A shape may have been forgotten since the touch was recorded, for example by a
            // rebuild; its contact then yields no event.
            if (!shapeOwners.TryGetValue(key1, out var a) || !shapeOwners.TryGetValue(key2, out var b))
            {
                continue;
            }

            var body1 = arbiter.Body1;
            var body2 = arbiter.Body2;
            // Fallback when the first contact slot is empty or the arbiter now holds another pair:
            // the midpoint of both bodies with a zero normal.
            var point = (body1.Position.ToNumerics() + body2.Position.ToNumerics()) * 0.5f;
            var normal = Vector3.Zero;
            ref var data = ref arbiter.Handle.Data;
            if (data.Key.Key1 == key1 && data.Key.Key2 == key2 && (data.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = body1.Position.ToNumerics() + data.Contact0.RelativePosition1.ToNumerics();
                normal = data.Contact0.Normal.ToNumerics();
            }

            // Velocity of the second body as seen from the first, read at collection time: 2 and
            // -3 along one axis give -5.
            var relative = body2.Velocity.ToNumerics() - body1.Velocity.ToNumerics();
            events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a, b, point, normal, relative));
        }

        began.Clear();
        beganKeys.Clear();
    }

    /// <summary>
    /// Turns a rate per second into the fraction of velocity lost in one step. Rate 1 with dt 0.02
    /// gives 1 - e^-0.02, about 0.0198; two steps of 0.01 leave the same speed, so the result does
    /// not depend on step size. Zero or negative rates mean no damping.
    /// </summary>
    private static float StepDamping(float ratePerSecond, float dt)
        => ratePerSecond <= 0f ? 0f : Math.Clamp(1f - MathF.Exp(-ratePerSecond * dt), 0f, 1f);

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        // Starts with every axis free and clears one bit per freeze flag, so freezing position Y
        // and rotation Z leaves linear X and Z and angular X and Y.
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }
}
