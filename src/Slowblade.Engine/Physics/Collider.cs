using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>
/// A shape in the physics world. It belongs to the nearest live <see cref="Rigidbody"/> on its
/// object or an ancestor (several colliders under one body make a compound body) and is static
/// without one; re-parenting moves it to its new owner before the next step or query. The
/// configured fields (<see cref="isTrigger"/>, <see cref="material"/> and each shape's own) may be
/// changed at run time, as may the transform's scale: the solver's shape is rebuilt before the
/// next step or query. Disabling the component takes the shape out of the world.
/// </summary>
public abstract class Collider : Component, IParentChangedListener
{
    /// <summary>Triggers take no contact response; their overlaps are reported by <see cref="ITriggerHandler"/>.</summary>
    public bool isTrigger;

    /// <summary>Surface response; null reads as <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? material;

    internal PhysicsWorld? world;
    internal int worldIndex = -1;
    internal Rigidbody? body;
    internal RigidBody? staticBody;
    internal ColliderShape? shape;
    internal RigidBodyShape? innerShape;
    internal bool needsResolve;
    internal bool builtTrigger;
    internal Vector3 builtScale;
    internal Vector3 builtOffset;
    internal Quaternion builtRotation = Quaternion.Identity;
    internal Vector3 previousPosition;
    internal Quaternion previousRotation = Quaternion.Identity;
    internal Vector3 currentPosition;
    internal Quaternion currentRotation = Quaternion.Identity;
    internal bool moved;
    internal bool hasPose;
    internal bool fresh;
    internal int staticVersion = -1;

    /// <summary>The body this collider belongs to, or null when it is static or not in the world.</summary>
    public Rigidbody? AttachedRigidbody => body.IsAlive() ? body : null;

    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    public PhysicsMaterial SharedMaterial => material ?? PhysicsMaterial.Default;

    /// <summary>World bounds at the transform's current pose; defined for disabled colliders too.</summary>
    public Bounds Bounds
    {
        get
        {
            GetWorldPose(out var position, out var rotation, out var scale);
            return ComputeBounds(position, rotation, scale);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when inside. Uses the transform's current pose.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldPose(out var position, out var rotation, out var scale);
        return ComputeClosestPoint(point, position, rotation, scale);
    }

    /// <summary>
    /// A ray against this collider alone, at the transform's current pose, whether or not it is
    /// enabled or a trigger. <paramref name="direction"/> need not be unit length; distances are world units.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var length = direction.Length();
        if (length < MathX.Epsilon || IsDestroyed)
        {
            return false;
        }

        GetWorldPose(out var position, out var rotation, out var scale);
        var inner = GetInnerShape(scale);
        var jRotation = (rotation * AxisRotation).ToJitter();
        var jPosition = position.ToJitter();
        var jOrigin = origin.ToJitter();
        var jDirection = (direction / length).ToJitter();
        if (!Jitter2.Collision.NarrowPhase.RayCast(in inner, in jRotation, in jPosition, in jOrigin, in jDirection, out var lambda, out var normal)
            || lambda > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(this, origin + (direction / length * lambda), MathX.SafeNormalize(normal.ToNumerics()), lambda);
        return true;
    }

    /// <summary>World pose of the shape's centre (before the shape's own axis turn) and the absolute world scale.</summary>
    internal void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = Transform;
        scale = Vector3.Abs(t.LossyScale);
        position = t.TransformPoint(LocalCenter);
        rotation = t.Rotation;
    }

    internal RigidBodyShape GetInnerShape(Vector3 scale)
    {
        if (innerShape is null || scale != builtScale || ParametersChanged())
        {
            innerShape = CreateInnerShape(scale);
            builtScale = scale;
            RememberParameters();
        }

        return innerShape;
    }

    /// <summary>The shape's centre in the collider's local space (unscaled).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Turns the inner shape's own axis (capsules are built along y).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal abstract RigidBodyShape CreateInnerShape(Vector3 scale);

    internal abstract bool ParametersChanged();

    internal abstract void RememberParameters();

    internal abstract Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale);

    internal abstract Vector3 ComputeClosestPoint(Vector3 point, Vector3 position, Quaternion rotation, Vector3 scale);

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);

    void IParentChangedListener.OnParentChanged() => world?.MarkForResolve(this);

    internal static Bounds OrientedBoxBounds(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extents = new Vector3(
            (MathF.Abs(m.M11) * halfExtents.X) + (MathF.Abs(m.M21) * halfExtents.Y) + (MathF.Abs(m.M31) * halfExtents.Z),
            (MathF.Abs(m.M12) * halfExtents.X) + (MathF.Abs(m.M22) * halfExtents.Y) + (MathF.Abs(m.M32) * halfExtents.Z),
            (MathF.Abs(m.M13) * halfExtents.X) + (MathF.Abs(m.M23) * halfExtents.Y) + (MathF.Abs(m.M33) * halfExtents.Z));
        return new Bounds(center, extents);
    }

    internal static JMatrix ToMatrix(Quaternion q)
    {
        var jq = q.ToJitter();
        return JMatrix.CreateFromQuaternion(jq);
    }
}
