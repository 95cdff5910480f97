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
    private readonly ShaderUniform?[] featureGates;
    private readonly int[] featureGateStarts;
    private readonly string alwaysDefined;

    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyList<ShaderUniform> uniforms, IReadOnlyList<string>? perInstance = null, IReadOnlyList<ShaderFeature>? features = null)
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
        features ??= [];
        Features = features.Count > MaximumFeatures ? features.Take(MaximumFeatures).ToArray() : features;
        var always = new System.Text.StringBuilder();
        for (var f = MaximumFeatures; f < features.Count; f++)
        {
            always.Append("#define ").Append(features[f].Name).Append('\n');
        }

        alwaysDefined = always.ToString();
        var gates = new List<ShaderUniform?>();
        var starts = new int[Features.Count + 1];
        for (var f = 0; f < Features.Count; f++)
        {
            starts[f] = gates.Count;
            foreach (var id in Features[f].GateIds)
            {
                gates.Add(uniformsById.TryGetValue(id, out var gate) && gate.IsProperty && gate.ArrayLength == 1 && gate.Type is ShaderUniformType.Float or ShaderUniformType.Int ? gate : null);
            }
        }

        starts[Features.Count] = gates.Count;
        featureGates = gates.ToArray();
        featureGateStarts = starts;
        InstancedFragmentSource = carried.Count == 0 ? fragmentSource : CarryPerInstance(fragmentSource, perInstance!, carried);
    }

    /// <summary>Features one shader can declare (each doubles the variants it may need).</summary>
    public const int MaximumFeatures = 6;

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


    /// <summary>The stretches of code compiled in only for draws that use them; a variant is a bit set over this list.</summary>
    public IReadOnlyList<ShaderFeature> Features { get; }

    /// <summary>The variant with every feature compiled in: right for any values, if slower.</summary>
    public int AllFeatures => (1 << Features.Count) - 1;

    /// <summary>
    /// The variant a draw needs: feature i is on (bit i) when any of its gating properties, looked
    /// up in the block, then the material, then the globals, then the shader's default, is above
    /// zero. The guarded code keeps its own tests, so a variant on where a value would not pass
    /// them still draws right; only a variant off where the code is needed would be wrong.
    /// </summary>
    public int VariantFor(PropertySheet? block, PropertySheet material, PropertySheet globals)
    {
        var variant = 0;
        for (var f = 0; f < Features.Count; f++)
        {
            for (var g = featureGateStarts[f]; g < featureGateStarts[f + 1]; g++)
            {
                if (GateValue(featureGates[g], block, material, globals) > 0f)
                {
                    variant |= 1 << f;
                    break;
                }
            }
        }

        return variant;
    }

    /// <summary>The "#define" lines that make <paramref name="variant"/> (features past the limit are always defined).</summary>
    public string DefinesFor(int variant)
    {
        var builder = new System.Text.StringBuilder(alwaysDefined);
        for (var f = 0; f < Features.Count; f++)
        {
            if ((variant & (1 << f)) != 0)
            {
                builder.Append("#define ").Append(Features[f].Name).Append('\n');
            }
        }

        return builder.ToString();
    }

    private static float GateValue(ShaderUniform? gate, PropertySheet? block, PropertySheet material, PropertySheet globals)
    {
        // A gate the shader does not declare cannot be told apart from on: the code stays in.
        if (gate is null)
        {
            return 1f;
        }

        PropertyValue value;
        if ((block is not null && block.TryGet(gate.Id, out value)) || material.TryGet(gate.Id, out value) || globals.TryGet(gate.Id, out value))
        {
            return value.Vector.X;
        }

        return gate.DefaultValue.X;
    }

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
