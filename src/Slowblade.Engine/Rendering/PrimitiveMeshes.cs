using System.Numerics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Shared primitive meshes built in code, in the usual unit sizes: cube 1 × 1 × 1, sphere of
/// radius 0.5, cylinder and capsule 2 high with radius 0.5 (y axis), quad 1 × 1 facing −z,
/// plane 10 × 10 facing +y. Built once per process and never changed: copy one before editing.
/// The round ones (sphere, cylinder, capsule) carry coarser copies in
/// <see cref="Mesh.LevelsOfDetail"/>, shared by every user, for the renderer to pick by size on screen.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>Segments around the round primitives at each level of detail, finest first.</summary>
    public static ReadOnlySpan<int> SegmentLevels => [24, 16, 12, 8, 6];

    private static readonly Lazy<Mesh>[] meshes =
    [
        new(BuildCube),
        new(() => Round("Sphere", BuildSphere)),
        new(() => Round("Cylinder", BuildCylinder)),
        new(() => Round("Capsule", BuildCapsule)),
        new(BuildQuad),
        new(BuildPlane),
    ];

    public static Mesh Get(PrimitiveType type) => meshes[(int)type].Value;

    /// <summary>
    /// Segments a circle of <paramref name="radiusPixels"/> on screen needs so that no chord of
    /// its polygon strays more than <paramref name="tolerancePixels"/> from the true circle.
    /// </summary>
    public static int SegmentsFor(float radiusPixels, float tolerancePixels)
    {
        if (!(radiusPixels > tolerancePixels) || !(tolerancePixels > 0f))
        {
            return 3;
        }

        // A chord of angle 2π/n lies r(1 − cos(π/n)) inside its arc.
        return (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - (tolerancePixels / radiusPixels)));
    }

    /// <summary>The coarsest of <paramref name="mesh"/>'s levels with at least <paramref name="segments"/> segments (the mesh itself when it has none).</summary>
    public static Mesh LevelFor(Mesh mesh, int segments)
    {
        var levels = mesh.LevelsOfDetail;
        if (levels.Count == 0)
        {
            return mesh;
        }

        var chosen = mesh;
        var all = SegmentLevels;
        for (var i = 1; i < all.Length && i - 1 < levels.Count; i++)
        {
            if (all[i] < segments)
            {
                break;
            }

            chosen = levels[i - 1];
        }

        return chosen;
    }

    private static Mesh Round(string name, Func<int, Builder> build)
    {
        var all = SegmentLevels;
        var finest = build(all[0]).Build(name);
        var coarser = new Mesh[all.Length - 1];
        for (var i = 1; i < all.Length; i++)
        {
            coarser[i - 1] = build(all[i]).Build(name + " " + all[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        finest.LevelsOfDetail = coarser;
        return finest;
    }

    public static Mesh Cube => Get(PrimitiveType.Cube);
    public static Mesh Sphere => Get(PrimitiveType.Sphere);
    public static Mesh Quad => Get(PrimitiveType.Quad);

    private static Mesh BuildCube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var start = b.Count;
            b.Add(c - (u * 0.5f) - (v * 0.5f), n, new Vector2(0, 0));
            b.Add(c + (u * 0.5f) - (v * 0.5f), n, new Vector2(1, 0));
            b.Add(c + (u * 0.5f) + (v * 0.5f), n, new Vector2(1, 1));
            b.Add(c - (u * 0.5f) + (v * 0.5f), n, new Vector2(0, 1));
            b.Quad(start, start + 1, start + 2, start + 3);
        }

        return b.Build("Cube");
    }

    private static Builder BuildSphere(int segments)
    {
        var b = new Builder(segments);
        // The profile keeps at least four bands, so a coarse sphere is not a pair of cones.
        var rings = Math.Max(4, segments / 2);
        var profile = new (float Radius, float Y, Vector2 Normal)[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var a = MathF.PI * i / rings;
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            profile[i] = (0.5f * n.X, 0.5f * n.Y, n);
        }

        b.Revolve(profile);
        return b;
    }

    private static Builder BuildCylinder(int segments)
    {
        var b = new Builder(segments);
        b.Revolve([(0.5f, 1f, Vector2.UnitX), (0.5f, -1f, Vector2.UnitX)]);
        b.Disc(1f, Vector3.UnitY);
        b.Disc(-1f, -Vector3.UnitY);
        return b;
    }

    private static Builder BuildCapsule(int segments)
    {
        var b = new Builder(segments);
        var quarter = Math.Max(2, segments / 4);
        var profile = new List<(float, float, Vector2)>();
        for (var i = 0; i <= quarter; i++)
        {
            var a = MathF.PI * 0.5f * i / quarter;
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            profile.Add((0.5f * n.X, 0.5f + (0.5f * n.Y), n));
        }

        for (var i = 0; i <= quarter; i++)
        {
            var a = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / quarter);
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            profile.Add((0.5f * n.X, -0.5f + (0.5f * n.Y), n));
        }

        b.Revolve(profile.ToArray());
        return b;
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(0, 1, 2, 3);
        return b.Build("Quad");
    }

    private static Mesh BuildPlane()
    {
        var b = new Builder();
        const int cells = 10;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                b.Add(new Vector3(x - 5f, 0f, z - 5f), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
            }
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        }

        return b.Build("Plane");
    }

    /// <summary>Collects vertices and triangles; every triangle is turned to face along its vertices' normals.</summary>
    private sealed class Builder(int segments = 24)
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<ushort> indices = new();

        public int Count => positions.Count;

        public void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (face.LengthSquared() < 1e-12f)
            {
                return;
            }

            var outward = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, outward) < 0f)
            {
                (b, c) = (c, b);
            }

            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        /// <summary>Turns a (radius, y, normal in the radius–y plane) profile, top to bottom, about the y axis.</summary>
        public void Revolve((float Radius, float Y, Vector2 Normal)[] profile)
        {
            var start = Count;
            for (var i = 0; i < profile.Length; i++)
            {
                for (var s = 0; s <= segments; s++)
                {
                    var a = MathF.Tau * s / segments;
                    var (sin, cos) = MathF.SinCos(a);
                    var (r, y, n) = profile[i];
                    Add(new Vector3(r * cos, y, r * sin), Vector3.Normalize(new Vector3(n.X * cos, n.Y, n.X * sin)), new Vector2(s / (float)segments, 1f - (i / (float)(profile.Length - 1))));
                }
            }

            var row = segments + 1;
            for (var i = 0; i < profile.Length - 1; i++)
            {
                for (var s = 0; s < segments; s++)
                {
                    var a = start + (i * row) + s;
                    Quad(a, a + 1, a + row + 1, a + row);
                }
            }
        }

        public void Disc(float y, Vector3 normal)
        {
            var centre = Count;
            Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * s / segments);
                Add(new Vector3(0.5f * cos, y, 0.5f * sin), normal, new Vector2(0.5f + (0.5f * cos), 0.5f + (0.5f * sin)));
            }

            for (var s = 0; s < segments; s++)
            {
                Triangle(centre, centre + 1 + s, centre + 2 + s);
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetGeometry(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());
            return mesh;
        }
    }
}
