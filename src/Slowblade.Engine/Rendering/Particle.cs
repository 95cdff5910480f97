using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>One live particle (position in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    public Color StartColor { get; set; }
    public float StartSize { get; set; }
    public float Age { get; set; }
    public float Lifetime { get; set; }
    public Quaternion Rotation { get; set; }

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
