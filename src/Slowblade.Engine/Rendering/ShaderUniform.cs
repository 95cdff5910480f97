using System.Numerics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// One uniform a shader file declares: its name, GLSL type, array length (1 for a plain value)
/// and the default its initializer gives (zero when it has none).
/// </summary>
public sealed record ShaderUniform(string Name, ShaderUniformType Type, int ArrayLength, Vector4 DefaultValue)
{
    public int Id { get; } = ShaderProperty.PropertyToId(Name);

    /// <summary>Material-facing properties start with an underscore; the rest are the renderer's own (mvp, texture0, lights).</summary>
    public bool IsProperty => Name.StartsWith('_');

    /// <summary>Keyword switches are declared as "keyword_NAME" floats (1 when the material enables NAME).</summary>
    public bool IsKeyword => Name.StartsWith(KeywordPrefix, StringComparison.Ordinal);

    public const string KeywordPrefix = "keyword_";
}
