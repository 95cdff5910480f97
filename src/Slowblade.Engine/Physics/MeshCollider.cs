using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>
/// The convex hull of <see cref="vertices"/> (local units, before scale). Concave meshes are
/// wrapped by their hull: the solver only takes convex shapes on moving bodies, and the game's
/// meshes (props, debris) are close to convex. Replace the array (not its items) to change it.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = [];

    private Vector3[]? builtVertices;

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override RigidBodyShape CreateInnerShape(Vector3 scale)
    {
        if (vertices.Length < 4)
        {
            return new SphereShape(0.01f);
        }

        var points = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            points[i] = (vertices[i] * scale).ToJitter();
        }

        // The point cloud is shifted to its own centre by Jitter; undo it so local space stays the mesh's.
        var cloud = new PointCloudShape(points);
        cloud.Shift = JVector.Zero;
        return cloud;
    }

    internal override bool ParametersChanged() => !ReferenceEquals(vertices, builtVertices);

    internal override void RememberParameters() => builtVertices = vertices;

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (vertices.Length == 0)
        {
            return new Bounds(position, Vector3.Zero);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = position + Vector3.Transform(vertices[i] * scale, rotation);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }

    internal override Vector3 ComputeClosestPoint(Vector3 point, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var inner = GetInnerShape(scale);
        var point0 = SupportPrimitives.CreatePoint();
        var jRotation = rotation.ToJitter();
        var jPosition = position.ToJitter();
        var jPoint = point.ToJitter();
        var identity = JQuaternion.Identity;
        if (!NarrowPhase.Distance(in inner, in point0, in jRotation, in identity, in jPosition, in jPoint, out var onShape, out _, out _, out _))
        {
            return point;
        }

        return onShape.ToNumerics();
    }
}
