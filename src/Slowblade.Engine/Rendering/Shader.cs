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
    private readonly int[] instanceColors;
    private readonly int[] instanceFloats;

    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyList<ShaderUniform> uniforms, IReadOnlyList<string>? perInstance = null)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Uniforms = uniforms;
        for (var i = 0; i < uniforms.Count; i++)
        {
            uniformsById[uniforms[i].Id] = uniforms[i];
        }

        var colors = new List<int>();
        var floats = new List<int>();
        var carried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in perInstance ?? [])
        {
            if (!uniformsById.TryGetValue(ShaderProperty.PropertyToId(property), out var u) || !u.IsProperty || u.ArrayLength != 1)
            {
                continue;
            }

            if (u.Type == ShaderUniformType.Vector4)
            {
                colors.Add(u.Id);
                carried.Add(property);
            }
            else if (u.Type == ShaderUniformType.Float && floats.Count < MaximumInstanceFloats)
            {
                floats.Add(u.Id);
                carried.Add(property);
            }
        }

        instanceColors = colors.ToArray();
        instanceFloats = floats.ToArray();
        InstancedFragmentSource = carried.Count == 0 ? fragmentSource : CarryPerInstance(fragmentSource, perInstance!, carried);
    }

    /// <summary>Floats an instance can carry besides its colour.</summary>
    public const int MaximumInstanceFloats = 4;

    /// <summary>Name of the standard lit shader (base colour, emission, directional + ambient + point lights).</summary>
    public const string LitName = "Lit";

    public string Name { get; }

    /// <summary>GLSL 330 vertex source (the instanced variant is derived by the host).</summary>
    public string VertexSource { get; }

    public string FragmentSource { get; }

    public IReadOnlyList<ShaderUniform> Uniforms { get; }

    /// <summary>
    /// Colour properties the instanced variant takes per instance: their product rides in the
    /// instance colour, which the fragment stage multiplies in where it would multiply them.
    /// </summary>
    public ReadOnlySpan<int> InstanceColors => instanceColors;

    /// <summary>Float properties the instanced variant takes per instance, in instance-data order (x, y, z, w).</summary>
    public ReadOnlySpan<int> InstanceFloats => instanceFloats;

    /// <summary>The fragment source of the instanced variant: per-instance properties read from the instance data instead of uniforms.</summary>
    public string InstancedFragmentSource { get; }

    /// <summary>True when <paramref name="id"/> reaches the instanced variant per instance, so a per-renderer value of it does not split an instanced run.</summary>
    public bool IsPerInstance(int id) => Array.IndexOf(instanceColors, id) >= 0 || Array.IndexOf(instanceFloats, id) >= 0;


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

    // Each carried uniform's declaration becomes a constant 1 (a colour) or a name for its
    // component of the instance data (a float); the vertex stage hands the data on.
    private static string CarryPerInstance(string source, IReadOnlyList<string> order, HashSet<string> carried)
    {
        var builder = new System.Text.StringBuilder(source.Length + 256);
        var lines = source.Split('\n');
        var slot = 0;
        var floats = new Dictionary<string, char>(StringComparer.Ordinal);
        foreach (var name in order)
        {
            if (carried.Contains(name) && slot < MaximumInstanceFloats && IsFloatDeclared(source, name))
            {
                floats[name] = "xyzw"[slot++];
            }
        }

        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.StartsWith("uniform ", StringComparison.Ordinal) && DeclaredName(trimmed) is { } name && carried.Contains(name))
            {
                builder.Append(floats.TryGetValue(name, out var component)
                    ? "#define " + name + " fragInstanceData." + component
                    : "const vec4 " + name + " = vec4(1.0);");
            }
            else
            {
                builder.Append(line);
            }

            if (i == 0 && slot > 0)
            {
                builder.Append("\nin vec4 fragInstanceData;");
            }

            if (i < lines.Length - 1)
            {
                builder.Append('\n');
            }
        }

        return builder.ToString();
    }

    private static bool IsFloatDeclared(string source, string name)
    {
        foreach (var line in source.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("uniform float ", StringComparison.Ordinal) && DeclaredName(trimmed) == name)
            {
                return true;
            }
        }

        return false;
    }

    private static string? DeclaredName(string declaration)
    {
        var body = declaration["uniform ".Length..];
        var end = body.IndexOfAny(['=', ';', '[']);
        var parts = (end < 0 ? body : body[..end]).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 ? parts[^1] : null;
    }
}
