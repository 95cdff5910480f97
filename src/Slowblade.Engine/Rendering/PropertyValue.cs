using System.Numerics;

namespace Slowblade.Engine.Rendering;

/// <summary>One stored property: a float, an int, a vector (colours are vectors), a vector array or a texture.</summary>
public struct PropertyValue
{
    public int Id { get; set; }
    public ShaderUniformType Kind { get; set; }
    public Vector4 Vector { get; set; }
    public Vector4[]? Array { get; set; }
    public int ArrayCount { get; set; }
    public Texture? Texture { get; set; }
}
