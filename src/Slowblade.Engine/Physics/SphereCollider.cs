/*
 * Gives the physics code a sphere's shape, bounds and closest point, all from one scaled radius,
 * and reports edits to centre or radius since RememberParameters last stored them.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>A sphere; its radius scales with the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 builtCenter;
    private float builtRadius;

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) gives 1.5; the floor keeps a zero radius above 0.
    /// </summary>
    internal float WorldRadius(Vector3 scale) => MathF.Max(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);

    internal override RigidBodyShape CreateInnerShape(Vector3 scale) => new SphereShape(WorldRadius(scale));

    internal override bool ParametersChanged() => center != builtCenter || radius != builtRadius;

    internal override void RememberParameters()
    {
        builtCenter = center;
        builtRadius = radius;
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
        => new(position, new Vector3(WorldRadius(scale)));

    internal override Vector3 ComputeClosestPoint(Vector3 point, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var r = WorldRadius(scale);
        var offset = point - position;
        var distance = offset.Length();
        // Since r is above 0, the division runs only with a nonzero distance; inside points return
        // unchanged.
        return distance <= r ? point : position + (offset * (r / distance));
    }
}
