using Slowblade.Engine.Mathematics;
using System.Numerics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Triangles the engine can draw: positions, normals, texture coordinates and 16-bit indices,
/// wound counter-clockwise seen from the outside (the renderer handles the left-handed
/// mirror). The host uploads it on first use and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public ushort[] Triangles { get; private set; } = [];

    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }

    /// <summary>Coarser copies of this shape, finest first, within this one's bounds; the renderer may draw one instead when the mesh is small on screen (and keeps testing visibility against this mesh's bounds).</summary>
    public IReadOnlyList<Mesh> LevelsOfDetail { get; internal set; } = [];

    public int VertexCount => Vertices.Length;

    /// <summary>Sets the geometry at once; normals and uvs may be empty (normals are then computed).</summary>
    public void SetGeometry(Vector3[] vertices, ushort[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        if (vertices.Length > ushort.MaxValue)
        {
            throw new ArgumentException("A mesh holds at most 65535 vertices.", nameof(vertices));
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        }

        Vertices = vertices;
        Triangles = triangles;
        Normals = normals is { Length: > 0 } ? normals : ComputeNormals(vertices, triangles);
        Uvs = uvs is { Length: > 0 } ? uvs : new Vector2[vertices.Length];
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    private static Vector3[] ComputeNormals(Vector3[] vertices, ushort[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var n = Vector3.Cross(vertices[triangles[i + 1]] - a, vertices[triangles[i + 2]] - a);
            normals[triangles[i]] += n;
            normals[triangles[i + 1]] += n;
            normals[triangles[i + 2]] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Mathematics.MathX.SafeNormalize(normals[i]);
        }

        return normals;
    }
}
