using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>
/// A rigid body. Dynamic bodies are moved by the solver and write their pose back to the transform
/// after each step; kinematic bodies follow their transform before each step (animated bones,
/// parented knives) and take the velocity of that pose change, so a switch to dynamic keeps the
/// animated motion. Colliders on this object and below it (down to the next body) make its shape;
/// a body without colliders is allowed. Configured fields are applied at the start of each step.
/// Velocities are world units (and radians) per second of scaled time.
/// </summary>
public sealed class Rigidbody : Component, IParentChangedListener
{
    public float mass = 1f;

    /// <summary>Linear velocity lost per second, as an exponential rate: independent of the step length.</summary>
    public float drag;

    /// <summary>Angular velocity lost per second, as an exponential rate.</summary>
    public float angularDrag = 0.05f;

    public bool useGravity = true;
    public bool isKinematic;

    /// <summary>Keeps the body awake; bodies with a trigger collider never sleep either (a flying knife must be swept every step).</summary>
    public bool neverSleep;

    public RigidbodyInterpolation interpolation;
    public CollisionDetectionMode collisionDetectionMode;
    public RigidbodyConstraints constraints;

    internal PhysicsWorld? world;
    internal int worldIndex = -1;
    internal RigidBody? jitter;
    internal readonly List<Collider> colliders = new(2);
    internal bool shapesDirty = true;
    internal Vector3 centerOfMass;
    internal int writtenVersion = -1;
    internal bool hasTrigger;
    internal bool appliedKinematic;
    internal float appliedMass = -1f;
    internal RigidbodyConstraints appliedConstraints = (RigidbodyConstraints)(-1);
    internal float appliedStep = -1f;
    internal float appliedDrag = -1f;
    internal float appliedAngularDrag = -1f;
    internal bool appliedSleepless;
    internal bool appliedGravity = true;
    internal CollisionDetectionMode appliedDetection;
    internal Vector3 followPosition;
    internal Quaternion followRotation = Quaternion.Identity;
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal Vector3 previousPosition;
    internal Quaternion previousRotation = Quaternion.Identity;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (jitter is not null)
            {
                jitter.AffectedByGravity = value;
            }
        }
    }

    public float Mass
    {
        get => mass;
        set => mass = value;
    }

    /// <summary>World velocity of the body's origin frame (its centre of mass moves with it).</summary>
    public Vector3 Velocity
    {
        get => jitter is null ? velocity : jitter.Velocity.ToNumerics();
        set
        {
            velocity = value;
            if (jitter is not null)
            {
                jitter.Velocity = value.ToJitter();
                Wake(value);
            }
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => jitter is null ? angularVelocity : jitter.AngularVelocity.ToNumerics();
        set
        {
            angularVelocity = value;
            if (jitter is not null)
            {
                jitter.AngularVelocity = value.ToJitter();
                Wake(value);
            }
        }
    }

    /// <summary>The body's pose as of the last step (the transform's, before the next step reads it).</summary>
    public Vector3 Position => jitter is null ? Transform.Position : jitter.Position.ToNumerics() - Vector3.Transform(centerOfMass, Rotation);

    public Quaternion Rotation => jitter is null ? Transform.Rotation : jitter.Orientation.ToNumerics();

    public Vector3 WorldCenterOfMass => jitter is null ? Transform.Position : jitter.Position.ToNumerics();

    public bool IsSleeping => jitter is not null && !jitter.IsActive;

    /// <summary>The drawn pose between the last two steps; <paramref name="alpha"/> 0 = the step before, 1 = the last step.</summary>
    public void GetInterpolatedPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        if (interpolation == RigidbodyInterpolation.None || jitter is null)
        {
            position = Position;
            rotation = Rotation;
            return;
        }

        alpha = Math.Clamp(alpha, 0f, 1f);
        position = Vector3.Lerp(previousPosition, Position, alpha);
        rotation = Quaternion.Slerp(previousRotation, Rotation, alpha);
    }

    public void Sleep()
    {
        if (jitter is not null && !isKinematic)
        {
            jitter.Velocity = JVector.Zero;
            jitter.AngularVelocity = JVector.Zero;
            jitter.SetActivationState(false);
        }
    }

    public void WakeUp() => jitter?.SetActivationState(true);

    /// <summary>Pushes the body. Force and acceleration act over the next step; impulse and velocity change at once. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * MathF.Max(mass, 1e-6f);
                break;
            case ForceMode.Impulse:
                Velocity += force / MathF.Max(mass, 1e-6f);
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    /// <summary>A push at a world point: the part off the centre of mass turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>A turning push about world axes (Newton-metres for force, Newton-metre-seconds for impulse).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                AngularVelocity += torque * (world?.CurrentStep ?? Time.GameTime.DefaultFixedDeltaTime);
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
    }

    /// <summary>
    /// A blast from <paramref name="center"/>: the push falls off linearly to 0 at
    /// <paramref name="radius"/> (0 = no falloff), points from the blast to the body's nearest
    /// collider point, and the blast is taken <paramref name="upwardsModifier"/> units lower so bodies lift.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var origin = center - new Vector3(0f, upwardsModifier, 0f);
        var target = WorldCenterOfMass;
        var nearest = target;
        var best = float.MaxValue;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].isTrigger)
            {
                continue;
            }

            var p = colliders[i].ClosestPoint(center);
            var d = Vector3.DistanceSquared(p, center);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }

        var distance = Vector3.Distance(nearest, center);
        if (radius > 0f && distance > radius)
        {
            return;
        }

        var falloff = radius > 0f ? 1f - (distance / radius) : 1f;
        var direction = MathX.SafeNormalize(target - origin);
        AddForceAtPosition(direction * (force * falloff), nearest, mode);
    }

    /// <summary>Moves the body's transform (kinematic bodies then sweep to it in the next step).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    void IParentChangedListener.OnParentChanged() => world?.MarkSubtreeForResolve(this);

    internal void RememberVelocities()
    {
        if (jitter is not null)
        {
            velocity = jitter.Velocity.ToNumerics();
            angularVelocity = jitter.AngularVelocity.ToNumerics();
        }
    }

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (jitter is null)
        {
            return Vector3.Zero;
        }

        var t = torque.ToJitter();
        ref var data = ref jitter.Data;
        return JVector.Transform(in t, in data.InverseInertiaWorld).ToNumerics();
    }

    private void Wake(Vector3 value)
    {
        if (jitter is not null && !jitter.IsActive && value != Vector3.Zero)
        {
            jitter.SetActivationState(true);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
