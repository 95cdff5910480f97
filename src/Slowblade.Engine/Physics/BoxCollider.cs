/*
 * Supplies the box geometry behind the base collider's shape cache, bounds and nearest point. The
 * base asks ParametersChanged, then builds with CreateInnerShape and calls RememberParameters, so
 * field edits reach the solver's shape only at the next check. The pose passed in already includes
 * the centre.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>A box of <see cref="size"/> (local units, before scale) around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 builtCenter;
    private Vector3 builtSize;

    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public Vector3 Size
    {
        get => size;
        set => size = value;
    }

    internal override Vector3 LocalCenter => center;

    internal override RigidBodyShape CreateInnerShape(Vector3 scale)
    {
        // The floor keeps a flat box solid: size (2, 0, 2) at scale 1 gives (2, 0.0001, 2).
        var s = Vector3.Max(Vector3.Abs(size) * scale, new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override bool ParametersChanged() => center != builtCenter || size != builtSize;

    internal override void RememberParameters()
    {
        builtCenter = center;
        builtSize = size;
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
        => OrientedBoxBounds(position, rotation, Vector3.Abs(size) * scale * 0.5f);

    internal override Vector3 ComputeClosestPoint(Vector3 point, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Clamping in the box's own axes leaves an inside point where it is, apart from rounding.
        var half = Vector3.Abs(size) * scale * 0.5f;
        var local = Vector3.Transform(point - position, Quaternion.Inverse(rotation));
        var clamped = Vector3.Clamp(local, -half, half);
        return position + Vector3.Transform(clamped, rotation);
    }
}
