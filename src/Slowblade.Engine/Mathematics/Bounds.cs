/*
 * Stores a box as centre and half extents, which reduces the overlap tests to comparing centre
 * distances per axis and lets a transform rebuild an enclosing axis-aligned box.
 */
using System.Numerics;

namespace Slowblade.Engine.Mathematics;

/// <summary>An axis-aligned box in world units, by centre and half extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    /// <summary>
    /// Expects min &lt;= max on each axis; swapped bounds give a negative extent, and Contains then
    /// rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        // The <= counts boxes that only touch as intersecting.
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>The box that holds this one after <paramref name="matrix"/> (a local-to-world transform).</summary>
    public Bounds Transformed(in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        // Each matrix row is where a local axis lands in the world. Summing absolute values gives
        // the furthest reach per world axis: extents (1, 2, 3) turned 90 degrees about y become
        // (3, 2, 1).
        var x = Vector3.Abs(new Vector3(matrix.M11, matrix.M12, matrix.M13) * Extents.X);
        var y = Vector3.Abs(new Vector3(matrix.M21, matrix.M22, matrix.M23) * Extents.Y);
        var z = Vector3.Abs(new Vector3(matrix.M31, matrix.M32, matrix.M33) * Extents.Z);
        return new Bounds(center, x + y + z);
    }
}
