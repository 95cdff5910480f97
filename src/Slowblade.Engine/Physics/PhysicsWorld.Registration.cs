/*
 * Ties Rigidbody, Collider, ConstantForce and RagdollJoint components to their Jitter
 * counterparts. Registering or unregistering does the bookkeeping and queues colliders or flags
 * joints, while most of the solver-side building waits for Synchronize. That pass runs in a fixed
 * order: attach queued colliders to their nearest body or to a static body of their own,
 * optionally poll for shape changes, rebuild dirty bodies, then create missing joints. Later
 * stages depend on earlier ones, since attaching a collider dirties a body and a joint needs its
 * bodies' final mass centres. The flags needsResolve, shapesDirty and jointsPending carry work
 * from one call to the next.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody body)
    {
        if (body.world is not null || disposed)
        {
            return;
        }

        body.world = this;
        body.worldIndex = bodies.Count;
        bodies.Add(body);
        var jb = world.CreateRigidBody();
        // Read from a fresh Jitter body so that PreStep can restore it when a body no longer has
        // to stay awake.
        defaultDeactivationTime = jb.DeactivationTime;
        jb.Tag = body;
        jb.BeginCollide += beginCollide;
        var t = body.Transform;
        jb.Position = t.Position.ToJitter();
        jb.Orientation = t.Rotation.ToJitter();
        body.jitter = jb;
        body.appliedKinematic = body.isKinematic;
        jb.MotionType = body.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = body.useGravity;
        body.appliedGravity = body.useGravity;
        body.appliedDetection = CollisionDetectionMode.Discrete;
        jb.EnableCcd = false;
        jb.Velocity = body.Velocity.ToJitter();
        jb.AngularVelocity = body.AngularVelocity.ToJitter();
        jb.Damping = (0f, 0f);
        // The applied* fields cache what the solver was last given. These values lie outside the
        // normal range (ApplyMass floors mass at 1e-4, so it cannot equal -1), which makes the
        // first comparison fail and the real setting go through.
        body.appliedMass = -1f;
        body.appliedConstraints = (RigidbodyConstraints)(-1);
        body.appliedStep = -1f;
        body.shapesDirty = true;
        // Records the transform version the solver pose was taken from; PreStep reads a differing
        // version as a move made outside the solver.
        body.writtenVersion = t.Version;
        body.previousPosition = t.Position;
        body.previousRotation = t.Rotation;
        // Colliders below this object may so far be static or belong to a body higher up. Queuing
        // them lets the next Synchronize find this body as their nearest one.
        MarkSubtreeForResolve(body);
        jointsPending = true;
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.world != this)
        {
            return;
        }

        // Must run while the Jitter body still exists, because body.jitter is dropped further
        // down.
        body.RememberVelocities();
        RemoveAt(bodies, body.worldIndex, static (b, i) => b.worldIndex = i);
        body.worldIndex = -1;
        // Constraints refer to both Jitter bodies, so they go before the body does. The joints
        // stay in the list and can be created again once both ends have a Jitter body.
        for (var i = joints.Count - 1; i >= 0; i--)
        {
            if (joints[i].ownBody == body || joints[i].otherBody == body)
            {
                DestroyJoint(joints[i]);
            }
        }

        for (var i = 0; i < body.colliders.Count; i++)
        {
            var c = body.colliders[i];
            ForgetShape(c);
            c.body = null;
            // The collider is orphaned, not unregistered. By the next Synchronize body.jitter is
            // null, so FindBody passes this body over and picks an ancestor's body, or the
            // collider becomes static.
            MarkForResolve(c);
        }

        body.colliders.Clear();
        if (body.jitter is not null)
        {
            body.jitter.BeginCollide -= beginCollide;
            world.Remove(body.jitter);
            body.jitter = null;
        }

        body.world = null;
        jointsPending = true;
    }

    internal void Register(Collider collider)
    {
        if (collider.world is not null || disposed)
        {
            return;
        }

        collider.world = this;
        collider.worldIndex = colliders.Count;
        colliders.Add(collider);
        // Makes PrepareColliders capture a first pose once the collider has a shape.
        collider.hasPose = false;
        MarkForResolve(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.world != this)
        {
            return;
        }

        Detach(collider);
        RemoveAt(colliders, collider.worldIndex, static (c, i) => c.worldIndex = i);
        collider.worldIndex = -1;
        // An entry may still sit in resolveQueue, and clearing the flag makes Synchronize skip it.
        // If the collider registers again first, it can be queued twice; the first visit clears
        // the flag and the second does nothing.
        collider.needsResolve = false;
        collider.hasPose = false;
        collider.world = null;
    }

    internal void Register(ConstantForce force)
    {
        if (force.world is null)
        {
            force.world = this;
            constantForces.Add(force);
        }
    }

    internal void Unregister(ConstantForce force)
    {
        if (force.world == this)
        {
            constantForces.Remove(force);
            force.world = null;
        }
    }

    internal void Register(RagdollJoint joint)
    {
        if (joint.world is null)
        {
            joint.world = this;
            joints.Add(joint);
            jointsPending = true;
        }
    }

    internal void Unregister(RagdollJoint joint)
    {
        if (joint.world == this)
        {
            // Runs before the joint leaves the list because it removes the constraints and lowers
            // the pair count in jointedBodies.
            DestroyJoint(joint);
            joints.Remove(joint);
            joint.world = null;
        }
    }

    internal void MarkForResolve(Collider collider)
    {
        // The flag stands for a pending request, so repeated marks before the next pass add no
        // further entries.
        if (!collider.needsResolve)
        {
            collider.needsResolve = true;
            resolveQueue.Add(collider);
        }
    }

    /// <summary>
    /// Queues every collider whose owner could change when this body appears or moves in the
    /// hierarchy: active ones below it now, and those it already holds. A collider found by both
    /// loops is queued once, thanks to needsResolve.
    /// </summary>
    internal void MarkSubtreeForResolve(Rigidbody body)
    {
        colliderScratch.Clear();
        body.GameObject.GetComponentsInChildren(colliderScratch, includeInactive: false);
        for (var i = 0; i < colliderScratch.Count; i++)
        {
            if (colliderScratch[i].world == this)
            {
                MarkForResolve(colliderScratch[i]);
            }
        }

        // Colliders that belonged to this body but now sit elsewhere (the body moved away from them).
        for (var i = 0; i < body.colliders.Count; i++)
        {
            MarkForResolve(body.colliders[i]);
        }

        // Emptied again so that the shared list does not keep components alive between calls.
        colliderScratch.Clear();
        jointsPending = true;
    }

    /// <summary>Brings attachments, shapes and joints up to date; cheap when nothing changed.</summary>
    private void Synchronize(bool checkShapes)
    {
        // Only the colliders marked since the last pass are visited: every query syncs first, and a
        // volley that sticks thirty knives would otherwise walk every collider thirty times. They
        // are resolved in the world's own order, as a walk of the whole list would meet them.
        if (resolveQueue.Count > 0)
        {
            if (resolveQueue.Count > 1)
            {
                resolveQueue.Sort(static (a, b) => a.worldIndex.CompareTo(b.worldIndex));
            }

            var marked = resolveQueue.Count;
            for (var i = 0; i < marked; i++)
            {
                var c = resolveQueue[i];
                if (c.needsResolve)
                {
                    c.needsResolve = false;
                    if (c.world == this)
                    {
                        Resolve(c);
                    }
                }
            }

            // Anything marked while these were resolved waits for the next pass.
            resolveQueue.RemoveRange(0, marked);
        }

        // Trigger flag, scale, parameters and relative pose are polled here. This precedes the
        // rebuild loop so that a body dirtied by CheckShape is rebuilt in the same pass.
        if (checkShapes)
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                CheckShape(colliders[i]);
            }
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].shapesDirty)
            {
                RebuildBody(bodies[i]);
            }
        }

        if (jointsPending)
        {
            // Cleared before the loop, so a joint whose bodies are not ready is left alone until
            // something sets the flag again, such as a body registering.
            jointsPending = false;
            for (var i = 0; i < joints.Count; i++)
            {
                if (!joints[i].IsCreated)
                {
                    CreateJoint(joints[i]);
                }
            }
        }
    }

    /// <summary>
    /// Walks from the collider's own transform up to the root and returns the nearest Rigidbody
    /// that has a Jitter body. One without it is passed over, so the search may end at a body
    /// higher up; null means the collider should be static.
    /// </summary>
    private static Rigidbody? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var body = t.GameObject.GetComponent<Rigidbody>();
            if (body is not null && body.jitter is not null)
            {
                return body;
            }
        }

        return null;
    }

    private void Resolve(Collider collider)
    {
        var body = FindBody(collider);
        // Equal owners alone are not enough: a new collider without a body above it has null on
        // both sides, yet still needs its static body. Only an existing body or staticBody proves
        // the work is done.
        if (body == collider.body && (body is not null || collider.staticBody is not null))
        {
            return;
        }

        Detach(collider);
        if (body is not null)
        {
            collider.body = body;
            body.colliders.Add(collider);
            body.shapesDirty = true;
        }
        else
        {
            BuildStatic(collider);
        }
    }

    /// <summary>
    /// Undoes either kind of attachment. For a dynamic body the old shape stays in Jitter until the
    /// dirty flag leads to RebuildBody; a static body is private to its collider and is removed at
    /// once.
    /// </summary>
    private void Detach(Collider collider)
    {
        ForgetShape(collider);
        if (collider.body is not null)
        {
            collider.body.colliders.Remove(collider);
            collider.body.shapesDirty = true;
            collider.body = null;
        }

        if (collider.staticBody is not null)
        {
            collider.staticBody.BeginCollide -= beginCollide;
            world.Remove(collider.staticBody);
            collider.staticBody = null;
        }
    }

    /// <summary>
    /// Drops the id-to-collider entry without touching the Jitter body that holds the shape.
    /// Contacts recorded under the old id then fail their lookup in CollectContacts and are
    /// skipped.
    /// </summary>
    private void ForgetShape(Collider collider)
    {
        if (collider.shape is not null)
        {
            shapeOwners.Remove(collider.shape.ShapeId);
            collider.shape = null;
        }
    }

    private void CheckShape(Collider c)
    {
        var scale = Vector3.Abs(c.Transform.LossyScale);
        var changed = c.isTrigger != c.builtTrigger || scale != c.builtScale || c.ParametersChanged();
        // A collider on the body's own transform moves with it, so its relative pose needs
        // comparing only when it sits on another transform.
        if (!changed && c.body is not null && c.Transform != c.body.Transform)
        {
            RelativePose(c, c.body.Transform, out var offset, out var rotation);
            // The offset tolerance is squared: 1e-10 means a distance of 1e-5. The dot product is
            // the cosine of half the angle, so 0.999999 allows about 0.16 degrees, and Abs treats
            // q and -q as the same rotation.
            changed = Vector3.DistanceSquared(offset, c.builtOffset) > 1e-10f
                || MathF.Abs(Quaternion.Dot(rotation, c.builtRotation)) < 0.999999f;
            if (changed && c.builtTrigger && c.shape is not null)
            {
                // A trigger adds no mass, so a bone turning it needs only its placement moved;
                // a rebuild here would allocate a fresh shape set every step of an animation.
                c.builtOffset = offset;
                c.builtRotation = rotation;
                // Shapes are placed relative to the mass centre, while builtOffset stays relative
                // to the body's transform. Triggers are left out of the mass sum, so centerOfMass
                // remains valid here.
                c.shape.Translation = (offset - c.body.centerOfMass).ToJitter();
                c.shape.Transformation = Collider.ToMatrix(rotation);
                return;
            }
        }

        if (!changed)
        {
            return;
        }

        if (c.body is not null)
        {
            // The whole body is rebuilt, because one changed solid can shift the mass centre that
            // every shape offset is measured from.
            c.body.shapesDirty = true;
        }
        else if (c.staticBody is not null)
        {
            Detach(c);
            BuildStatic(c);
        }
    }

    /// <summary>
    /// Expresses the shape's centre and orientation in the frame's axes. The frame's scale is not
    /// undone, so offsets stay in world units: with an unrotated frame at (2,0,0) and a centre at
    /// (5,1,0), the offset is (3,1,0). In the rotation product AxisRotation applies first, then the
    /// collider's rotation, then the inverse of the frame's.
    /// </summary>
    private static void RelativePose(Collider c, Transform frame, out Vector3 offset, out Quaternion rotation)
    {
        var inverse = Quaternion.Inverse(frame.Rotation);
        offset = Vector3.Transform(c.Transform.TransformPoint(c.LocalCenter) - frame.Position, inverse);
        rotation = Quaternion.Normalize(inverse * c.Transform.Rotation * c.AxisRotation);
    }

    private ColliderShape MakeShape(Collider c, Vector3 offset, Quaternion rotation, Vector3 centerOfMass)
    {
        var scale = Vector3.Abs(c.Transform.LossyScale);
        var inner = c.GetInnerShape(scale);
        c.builtTrigger = c.isTrigger;
        // Stored before the mass centre is subtracted, because CheckShape compares it with a fresh
        // RelativePose result.
        c.builtOffset = offset;
        c.builtRotation = rotation;
        var shape = new ColliderShape(c, inner, (offset - centerOfMass).ToJitter(), Collider.ToMatrix(rotation));
        c.shape = shape;
        // Contacts report shape ids only; this entry leads back from an id to its collider.
        shapeOwners[shape.ShapeId] = c;
        return shape;
    }

    /// <summary>
    /// Gives a collider without a body its own static Jitter body, posed at the collider's
    /// transform. The shape is offset from that transform, so PrepareColliders can follow later
    /// moves by updating the pose alone, using staticVersion to notice them.
    /// </summary>
    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var jb = world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        jb.Position = t.Position.ToJitter();
        jb.Orientation = t.Rotation.ToJitter();
        var material = c.SharedMaterial;
        jb.Friction = Math.Clamp(material.Friction, 0f, 10f);
        jb.Restitution = Math.Clamp(material.Bounciness, 0f, 1f);
        jb.BeginCollide += beginCollide;
        RelativePose(c, t, out var offset, out var rotation);
        jb.AddShape(MakeShape(c, offset, rotation, Vector3.Zero), MassInertiaUpdateMode.Preserve);
        c.staticBody = jb;
        c.staticVersion = t.Version;
    }

    /// <summary>
    /// Replaces all shapes of a body in two passes: the first finds the mass centre from the solid
    /// colliders, the second creates every shape, triggers included, relative to it. Requires
    /// body.jitter to be set.
    /// </summary>
    private void RebuildBody(Rigidbody body)
    {
        body.shapesDirty = false;
        var jb = body.jitter!;
        for (var i = 0; i < body.colliders.Count; i++)
        {
            ForgetShape(body.colliders[i]);
        }

        // One by one: Jitter's ClearShapes allocates on every call, and a knife that sticks
        // switches its trigger off, so a volley would pay for it thirty times in one step.
        for (var i = jb.Shapes.Count - 1; i >= 0; i--)
        {
            // Mass is left alone during removal and adding; ApplyMass sets it once at the end.
            jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
        }

        var frame = body.Transform;
        var weighted = Vector3.Zero;
        var total = 0f;
        body.hasTrigger = false;
        for (var i = 0; i < body.colliders.Count; i++)
        {
            var c = body.colliders[i];
            if (c.isTrigger)
            {
                body.hasTrigger = true;
                continue;
            }

            RelativePose(c, frame, out var offset, out _);
            var inner = c.GetInnerShape(Vector3.Abs(c.Transform.LossyScale));
            inner.CalculateMassInertia(out _, out _, out var m);
            // Mass-weighted mean of the shape centres. Mass 1 at x=0 and mass 3 at x=4 sum to 12,
            // and 12 / 4 puts the centre at x=3, so the shapes end up at -3 and +1. Only the ratio
            // of these masses matters here, as ApplyMass sets the total.
            weighted += offset * m;
            total += m;
        }

        // With triggers only, or no colliders, the total is zero; the body's origin then serves as
        // mass centre and the division is avoided.
        var centerOfMass = total > 0f ? weighted / total : Vector3.Zero;
        shapeScratch.Clear();
        for (var i = 0; i < body.colliders.Count; i++)
        {
            var c = body.colliders[i];
            RelativePose(c, frame, out var offset, out var rotation);
            shapeScratch.Add(MakeShape(c, offset, rotation, centerOfMass));
        }

        if (shapeScratch.Count > 0)
        {
            jb.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
            // A Jitter body has one friction and one restitution, so the first collider's material
            // supplies them.
            var material = body.colliders[0].SharedMaterial;
            jb.Friction = Math.Clamp(material.Friction, 0f, 10f);
            jb.Restitution = Math.Clamp(material.Bounciness, 0f, 1f);
        }

        shapeScratch.Clear();
        body.centerOfMass = centerOfMass;
        // Voids the cache so that ApplyMass does not return early: the inertia has to follow the
        // new shapes even when the mass is unchanged.
        body.appliedMass = -1f;
        ApplyMass(body);
        // Jitter positions a body by its mass centre, so the pose is shifted: an unrotated
        // transform at x=10 with a centre at x=3 gives 13. Recording the version keeps PreStep
        // from taking this as an outside move.
        jb.Position = (frame.Position + Vector3.Transform(centerOfMass, frame.Rotation)).ToJitter();
        jb.Orientation = frame.Rotation.ToJitter();
        body.writtenVersion = frame.Version;
    }

    private static void ApplyMass(Rigidbody body)
    {
        var jb = body.jitter!;
        // The floor keeps the mass positive for zero or negative settings.
        var mass = MathF.Max(body.mass, 1e-4f);
        if (body.appliedMass == mass)
        {
            return;
        }

        body.appliedMass = mass;
        if (jb.Shapes.Count > 0)
        {
            jb.SetMassInertia(mass);
        }
        else
        {
            // Without shapes there is nothing to derive inertia from, so a uniform diagonal of a
            // tenth of the mass is used: mass 5 gives 0.5 on each axis.
            var inertia = JSymmetricMatrix.Identity;
            inertia = JSymmetricMatrix.Multiply(in inertia, mass * 0.1f);
            jb.SetMassInertia(in inertia, mass);
        }
    }

    /// <summary>
    /// Builds a joint from three constraints: a socket for the anchor, a cone for swing and an
    /// angle limit for twist. If either body is missing or both are the same, it returns and leaves
    /// the joint uncreated.
    /// </summary>
    private void CreateJoint(RagdollJoint joint)
    {
        var own = joint.GameObject.GetComponent<Rigidbody>();
        var other = joint.connectedBody;
        if (own?.jitter is null || !other.IsAlive() || other.jitter is null || own == other)
        {
            return;
        }

        // A rebuild can move the Jitter body's position to a new mass centre, so it has to happen
        // before the constraints are initialized from the current poses.
        if (own.shapesDirty)
        {
            RebuildBody(own);
        }

        if (other.shapesDirty)
        {
            RebuildBody(other);
        }

        var t = joint.Transform;
        var anchor = t.TransformPoint(joint.anchor).ToJitter();
        var axis = Mathematics.MathX.SafeNormalize(t.TransformDirection(joint.twistAxis));
        // A zero twist axis has no direction to normalize, so the transform's up axis takes its
        // place.
        if (axis == Vector3.Zero)
        {
            axis = t.Up;
        }

        var jAxis = axis.ToJitter();
        joint.socket = world.CreateConstraint<BallSocket>(other.jitter, own.jitter);
        joint.socket.Initialize(anchor);
        joint.cone = world.CreateConstraint<ConeLimit>(other.jitter, own.jitter);
        joint.cone.Initialize(jAxis, AngularLimit.FromDegree(0f, Math.Clamp(joint.swingLimit, 0f, 179f)));
        joint.twist = world.CreateConstraint<TwistAngle>(other.jitter, own.jitter);
        // Min and Max accept the limits in either order: low 40 and high -20 become -20 to 40.
        var low = Math.Clamp(Math.Min(joint.lowTwistLimit, joint.highTwistLimit), -179f, 179f);
        var high = Math.Clamp(Math.Max(joint.lowTwistLimit, joint.highTwistLimit), -179f, 179f);
        joint.twist.Initialize(jAxis, jAxis, AngularLimit.FromDegree(low, high));
        joint.ownBody = own;
        joint.otherBody = other;
        var key = PairKey(own.InstanceId, other.InstanceId);
        // Counts joints per body pair, so that with two joints between the same bodies, destroying
        // one leaves the entry at 1 and the pair still counts as jointed.
        jointedBodies[key] = jointedBodies.GetValueOrDefault(key) + 1;
    }

    private void DestroyJoint(RagdollJoint joint)
    {
        // A null socket marks a joint that was not created; the three constraints and both body
        // references are set and cleared together.
        if (joint.socket is null)
        {
            return;
        }

        world.Remove(joint.socket);
        world.Remove(joint.cone!);
        world.Remove(joint.twist!);
        joint.socket = null;
        joint.cone = null;
        joint.twist = null;
        // Needs ownBody and otherBody, so the key is computed before they are cleared below.
        var key = PairKey(joint.ownBody!.InstanceId, joint.otherBody!.InstanceId);
        if (jointedBodies.TryGetValue(key, out var count) && count > 1)
        {
            jointedBodies[key] = count - 1;
        }
        else
        {
            jointedBodies.Remove(key);
        }

        joint.ownBody = null;
        joint.otherBody = null;
        // Lets the next Synchronize try again for a joint that is still registered.
        jointsPending = true;
    }

    /// <summary>
    /// Removes without shifting the list by moving the last item into the gap and telling it its
    /// new index. Removing index 1 from A, B, C, D leaves A, D, C, with D now at 1. List order is
    /// therefore not kept, and an index out of range does nothing.
    /// </summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        var last = list.Count - 1;
        if (index < 0 || index > last)
        {
            return;
        }

        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }

        list.RemoveAt(last);
    }
}
