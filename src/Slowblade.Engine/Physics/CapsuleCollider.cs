/*
 * Models a capsule as a segment thickened by a radius, built along y and turned by AxisRotation to
 * the chosen axis. WorldDimensions is the one source of scaled sizes for the solver's shape, the
 * bounds and the nearest point, so the three agree. The base rebuilds the shape when
 * ParametersChanged reports a difference from the values RememberParameters last stored.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>
/// A capsule along local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z); <see cref="height"/>
/// is the whole length, caps included, and is never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private Vector3 builtCenter;
    private float builtRadius;
    private float builtHeight;
    private int builtDirection;

    internal override Vector3 LocalCenter => center;

    /// <summary>
    /// Both turns carry +y onto the positive chosen axis; values other than 0 and 2 mean y,
    /// matching the default case in WorldDimensions.
    /// </summary>
    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal void WorldDimensions(Vector3 scale, out float worldRadius, out float halfSegment)
    {
        float axisScale;
        float sideScale;
        switch (direction)
        {
            case 0:
                axisScale = scale.X;
                sideScale = MathF.Max(scale.Y, scale.Z);
                break;
            case 2:
                axisScale = scale.Z;
                sideScale = MathF.Max(scale.X, scale.Y);
                break;
            default:
                axisScale = scale.Y;
                sideScale = MathF.Max(scale.X, scale.Z);
                break;
        }

        // The larger side scale keeps the cross-section round. With radius 0.5, height 2,
        // direction 1 and scale (1, 2, 3), the radius is 1.5 and the half segment 2 - 1.5 = 0.5; a
        // height below the diameter gives 0, a sphere.
        worldRadius = MathF.Max(MathF.Abs(radius) * sideScale, 1e-4f);
        halfSegment = MathF.Max((MathF.Abs(height) * axisScale * 0.5f) - worldRadius, 0f);
    }

    internal override RigidBodyShape CreateInnerShape(Vector3 scale)
    {
        WorldDimensions(scale, out var r, out var half);
        // The shape takes the length between the cap centres, kept above zero even for a sphere.
        return new CapsuleShape(r, MathF.Max(half * 2f, 1e-4f));
    }

    internal override bool ParametersChanged()
        => center != builtCenter || radius != builtRadius || height != builtHeight || direction != builtDirection;

    internal override void RememberParameters()
    {
        builtCenter = center;
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
    }

    private Vector3 WorldAxis(Quaternion rotation) => Vector3.Transform(Vector3.UnitY, rotation * AxisRotation);

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldDimensions(scale, out var r, out var half);
        // The segment's reach on each world axis, to which the caps add the radius equally.
        var axis = Vector3.Abs(WorldAxis(rotation) * half);
        return new Bounds(position, axis + new Vector3(r));
    }

    internal override Vector3 ComputeClosestPoint(Vector3 point, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        WorldDimensions(scale, out var r, out var half);
        var axis = WorldAxis(rotation);
        var along = Math.Clamp(Vector3.Dot(point - position, axis), -half, half);
        var onSegment = position + (axis * along);
        var offset = point - onSegment;
        var distance = offset.Length();
        // The radius is at least 1e-4, so a point on the segment returns here before the division
        // by distance.
        return distance <= r ? point : onSegment + (offset * (r / distance));
    }
}
