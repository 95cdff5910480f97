using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object: a point is recorded whenever the object has moved
/// <see cref="minVertexDistance"/>, and points older than <see cref="time"/> seconds (scaled)
/// fall away. Width and colour run from the head (start) to the tail (end). Points live in a
/// ring of <see cref="maximumPoints"/>; recording allocates nothing.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] points = [];
    private float[] births = [];
    private int head;
    private float clock;

    public float time = 0.5f;
    public float startWidth = 0.1f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    public float minVertexDistance = 0.05f;
    public bool emitting = true;
    public int maximumPoints = 64;

    public int PositionCount { get; private set; }

    /// <summary>Recorded point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => points[(head - PositionCount + index + points.Length) % points.Length];

    /// <summary>0 for a point born now, 1 for one about to fall away.</summary>
    public float AgeOf(int index)
    {
        var born = births[(head - PositionCount + index + points.Length) % points.Length];
        return time > 0f ? Math.Clamp((clock - born) / time, 0f, 1f) : 1f;
    }

    public void Clear() => PositionCount = 0;

    public override Bounds Bounds => new(Transform.Position, new Vector3(startWidth + 1f));

    // Sized here rather than on the first recorded point: a trail first enabled in the middle of
    // play (a knife's, at launch) would otherwise allocate its ring in that frame. Fresh arrays
    // every time, because a copy made from a live trail must not share its ring.
    protected internal override void Awake()
    {
        base.Awake();
        points = new Vector3[Math.Max(2, maximumPoints)];
        births = new float[points.Length];
        PositionCount = 0;
        head = 0;
    }

    internal void Advance(float deltaTime)
    {
        if (points.Length != Math.Max(2, maximumPoints))
        {
            points = new Vector3[Math.Max(2, maximumPoints)];
            births = new float[points.Length];
            PositionCount = 0;
            head = 0;
        }

        clock += deltaTime;
        while (PositionCount > 0 && clock - births[(head - PositionCount + points.Length) % points.Length] > time)
        {
            PositionCount--;
        }

        if (!emitting)
        {
            return;
        }

        var position = Transform.Position;
        var last = (head - 1 + points.Length) % points.Length;
        if (PositionCount > 0 && Vector3.DistanceSquared(points[last], position) < minVertexDistance * minVertexDistance)
        {
            return;
        }

        points[head] = position;
        births[head] = clock;
        head = (head + 1) % points.Length;
        PositionCount = Math.Min(PositionCount + 1, points.Length);
    }
}
