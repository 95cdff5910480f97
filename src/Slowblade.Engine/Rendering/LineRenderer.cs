/*
 * Keeps a line's points in a growable array, with PositionCount marking how many are in use;
 * points are stored as given and converted to world space only when GetWorldPosition reads them.
 */
using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>A camera-facing polyline through its positions (world space, or the object's local space).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];

    public bool useWorldSpace = true;
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    public int PositionCount { get; private set; }

    public void SetPositionCount(int count)
    {
        if (count > positions.Length)
        {
            // Resize keeps the existing points, and doubling limits reallocations: from 2 slots, a
            // count of 3 gives 4.
            Array.Resize(ref positions, Math.Max(count, positions.Length * 2));
        }

        // A negative count becomes 0; shrinking leaves the array and its old points in place.
        PositionCount = Math.Max(0, count);
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> values)
    {
        // Must come first, as CopyTo throws if the array is shorter than the values.
        SetPositionCount(values.Length);
        values.CopyTo(positions);
    }

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    public override Bounds Bounds => new(Transform.Position, new Vector3(1f));
}
