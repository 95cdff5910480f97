using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>A particle as drawn: world position, size, rotation (mesh mode) and colour after its over-life curves.</summary>
public struct ParticleInstance
{
    public Vector3 Position { get; set; }
    public float Size { get; set; }
    public Quaternion Rotation { get; set; }
    public Color Color { get; set; }
}
