/*
 * Rasterises geometry by testing pixels against the shape. Stroke and Disc turn a distance from
 * the pixel centre into coverage, while Fill counts samples that pass the Inside test. Arc only
 * produces points, to be passed to Stroke, and Union merges finished layers. The cost is pixels
 * times segments, which suits small sprites made offline.
 */
using System.Numerics;

namespace Slowblade.SpriteGen;

/// <summary>Anti-aliased strokes and filled polygons as coverage layers, in pixel coordinates (y down).</summary>
internal static class Shapes
{
    /// <summary>A line of <paramref name="width"/> pixels along the points; closed joins the last point to the first.</summary>
    public static Layer Stroke(int size, ReadOnlySpan<Vector2> points, float width, bool closed)
    {
        var layer = new Layer(size, size);
        var half = width * 0.5f;
        // An open line has one segment fewer than it has points, so a single open point draws
        // nothing; the modulo below supplies the closing segment.
        var segments = closed ? points.Length : points.Length - 1;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MaxValue;
                for (var i = 0; i < segments; i++)
                {
                    d = MathF.Min(d, DistanceToSegment(p, points[i], points[(i + 1) % points.Length]));
                }

                // Coverage falls over one pixel around the line's edge: with width 9, a distance
                // of 4 gives 1, 4.5 gives 0.5 and 5 gives 0. Measuring distance to segments also
                // rounds the ends and corners.
                layer[x, y] = Math.Clamp(half + 0.5f - d, 0f, 1f);
            }
        }

        return layer;
    }

    /// <summary>The inside of a polygon (even-odd), 4 × 4 samples a pixel.</summary>
    public static Layer Fill(int size, ReadOnlySpan<Vector2> points)
    {
        var layer = new Layer(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at 0.125, 0.375, 0.625 and 0.875 on each axis, evenly spread
                        // within the pixel. An edge that covers 8 of the 16 gives 0.5.
                        if (Inside(new Vector2(x + ((sx + 0.5f) / 4f), y + ((sy + 0.5f) / 4f)), points))
                        {
                            hits++;
                        }
                    }
                }

                layer[x, y] = hits / 16f;
            }
        }

        return layer;
    }

    /// <summary>A filled disc.</summary>
    public static Layer Disc(int size, Vector2 centre, float radius)
    {
        var layer = new Layer(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                layer[x, y] = Math.Clamp(radius + 0.5f - d, 0f, 1f);
            }
        }

        return layer;
    }

    /// <summary>The larger coverage of the two, pixel by pixel.</summary>
    public static Layer Union(Layer a, Layer b)
    {
        var result = new Layer(a.Width, a.Height);
        for (var i = 0; i < result.Values.Length; i++)
        {
            result.Values[i] = MathF.Max(a.Values[i], b.Values[i]);
        }

        return result;
    }

    /// <summary>Points along a circular arc, angles in degrees (0 = right, 90 = down).</summary>
    public static Vector2[] Arc(Vector2 centre, float radius, float fromDegrees, float toDegrees, int count)
    {
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var a = float.DegreesToRadians(fromDegrees + ((toDegrees - fromDegrees) * i / (count - 1)));
            points[i] = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }

        return points;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Projects p onto the line and clamps to the segment, so points beyond an end measure to
        // that end. A zero-length segment uses t = 0 and avoids dividing by zero.
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>
    /// Counts the edges crossed by a ray going right from p; an odd number means inside. In a
    /// square from 0 to 10, the point (5, 5) crosses only the right edge.
    /// </summary>
    private static bool Inside(Vector2 p, ReadOnlySpan<Vector2> polygon)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The first test is true only when the edge's ends lie on different sides of the ray,
            // so horizontal edges are skipped before the division, and a vertex shared by two
            // edges is not counted twice when the outline passes through it.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
