using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>A light as drawn this frame: colour already multiplied by intensity.</summary>
public struct LightData
{
    public LightType Type { get; set; }

    /// <summary>Direction the light travels (directional) in world space.</summary>
    public Vector3 Direction { get; set; }

    public Vector3 Position { get; set; }
    public Color Color { get; set; }
    public float Range { get; set; }
    public int CullingMask { get; set; }
}
