/*
 * Decides how a shader treats a uniform: Float and Int can gate features, Float and Vector4 can go
 * per instance.
 */
namespace Slowblade.Engine.Rendering;

public enum ShaderUniformType
{
    Float,
    Int,
    Vector2,
    Vector3,
    Vector4,
    Matrix,
    Texture,
}
