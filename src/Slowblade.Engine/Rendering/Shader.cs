using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// A shader as the engine knows it: a name ("Custom/NeonRim"), its GLSL files, the uniforms
/// they declare, how it blends and which shader stands in when this one cannot be used. The
/// host compiles it on first use; nothing here touches the GPU, so <see cref="HasProperty(int)"/>
/// answers headless too.
/// </summary>
public sealed class Shader
{
    private readonly Dictionary<int, ShaderUniform> uniformsById = new();

    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyList<ShaderUniform> uniforms)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Uniforms = uniforms;
        for (var i = 0; i < uniforms.Count; i++)
        {
            uniformsById[uniforms[i].Id] = uniforms[i];
        }
    }

    /// <summary>Name of the standard lit shader (base colour, emission, directional + ambient + point lights).</summary>
    public const string LitName = "Lit";

    public string Name { get; }

    /// <summary>GLSL 330 vertex source (the instanced variant is derived by the host).</summary>
    public string VertexSource { get; }

    public string FragmentSource { get; }

    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    public ShaderBlend Blend { get; init; }

    /// <summary>Draw order within its pass; transparent shaders default to 3000 like other engines, opaque to 2000.</summary>
    public int RenderQueue { get; init; } = 2000;

    public bool DoubleSided { get; init; }

    /// <summary>Name of the shader to use when this one fails to compile on the host.</summary>
    public string? Fallback { get; init; }

    public bool IsTransparent => Blend != ShaderBlend.Opaque;

    public bool HasProperty(int id) => uniformsById.TryGetValue(id, out var u) && u.IsProperty;

    public bool HasProperty(string name) => HasProperty(ShaderProperty.PropertyToId(name));

    public bool TryGetUniform(int id, out ShaderUniform uniform) => uniformsById.TryGetValue(id, out uniform!);

    /// <summary>The running game's shader named <paramref name="name"/> (its fallback chain applied), or null.</summary>
    public static Shader? Find(string name) => EngineRuntime.Current.Rendering.Shaders.Find(name);

    public override string ToString() => Name;
}
