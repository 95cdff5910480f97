namespace Slowblade.Engine.Rendering;

/// <summary>How a shader's output meets the frame: opaque draws write depth and come first; the others are sorted back to front.</summary>
public enum ShaderBlend
{
    Opaque,
    AlphaBlend,
    Additive,
}
