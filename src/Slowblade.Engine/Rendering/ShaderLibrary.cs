using System.Globalization;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Shaders by name. A shader "Custom/NeonRim" is the file content/Shaders/Custom/NeonRim.fs
/// with its vertex stage in NeonRim.vs beside it, or the stage a "//! vertex NAME" line names.
/// Other "//!" lines in the fragment file: "blend opaque|alpha|additive", "queue N",
/// "fallback NAME", "double-sided", "per-instance NAME…" (properties the instanced variant takes
/// per instance: colours that the source multiplies together with fragInstanceColor, and up to
/// four floats), "feature NAME GATE…" (code under "#ifdef NAME" that a draw gets only while one of
/// the gating properties is above zero; an included file may declare its own). Loaded on first
/// use; thread-confined to the main thread.
/// </summary>
public sealed class ShaderLibrary
{
    private readonly Dictionary<string, Shader?> shaders = new(StringComparer.Ordinal);
    private readonly string root;
    private readonly Logger log;

    public ShaderLibrary(string contentRoot, Logger log)
    {
        ContentRoot = contentRoot;
        root = Path.Combine(contentRoot, "Shaders");
        this.log = log;
    }

    public string ContentRoot { get; }

    /// <summary>Adds or replaces a shader made in code (tests, generated shaders).</summary>
    public void Register(Shader shader) => shaders[shader.Name] = shader;

    /// <summary>The shader named <paramref name="name"/>, or null with a logged warning when no such file exists.</summary>
    public Shader? Find(string name)
    {
        if (shaders.TryGetValue(name, out var known))
        {
            return known;
        }

        var shader = Load(name);
        shaders[name] = shader;
        if (shader is null)
        {
            log.Warning("Shader \"" + name + "\" not found under " + root);
        }

        return shader;
    }

    /// <summary><paramref name="name"/>, else the first of <paramref name="fallbacks"/> that exists (a fallback chain), else null.</summary>
    public Shader? Find(string name, params ReadOnlySpan<string> fallbacks)
    {
        var shader = Find(name);
        for (var i = 0; shader is null && i < fallbacks.Length; i++)
        {
            shader = Find(fallbacks[i]);
        }

        return shader;
    }

    /// <summary>Every shader file under the content folder, loaded now (start-up checks, the host's warm-up).</summary>
    public List<Shader> LoadAll()
    {
        var all = new List<Shader>();
        if (!Directory.Exists(root))
        {
            return all;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*.fs", SearchOption.AllDirectories))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            if (Find(name) is { } shader)
            {
                all.Add(shader);
            }
        }

        return all;
    }

    /// <summary>Replaces each line #include "Common/Lighting.glsl" with that file (paths under content/Shaders).</summary>
    private string ExpandIncludes(string source, int depth)
    {
        if (depth > 8 || !source.Contains("#include", StringComparison.Ordinal))
        {
            return source;
        }

        var builder = new System.Text.StringBuilder(source.Length);
        foreach (var line in source.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                var file = trimmed["#include".Length..].Trim().Trim('"');
                var path = Path.Combine(root, file);
                if (File.Exists(path))
                {
                    builder.Append(ExpandIncludes(File.ReadAllText(path), depth + 1)).Append('\n');
                    continue;
                }

                log.Error("Shader include \"" + file + "\" not found under " + root);
                continue;
            }

            builder.Append(line).Append('\n');
        }

        return builder.ToString();
    }

    private void AddFeature(string shader, string line, List<(string Name, List<string> Gates)> features)
    {
        var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // The name becomes a preprocessor symbol in both stages: nothing but an identifier may pass.
        if (words.Length < 2 || !IsIdentifier(words[0]) || words[0] == "INSTANCED")
        {
            log.Error("Shader \"" + shader + "\": \"//! feature " + line + "\" needs a name and at least one gating property; ignored");
            return;
        }

        var at = features.FindIndex(f => f.Name == words[0]);
        if (at < 0)
        {
            if (features.Count == Shader.MaximumFeatures)
            {
                log.Error("Shader \"" + shader + "\" declares more than " + Shader.MaximumFeatures + " features; \"" + words[0] + "\" stays compiled in");
            }

            features.Add((words[0], new List<string>()));
            at = features.Count - 1;
        }

        foreach (var gate in words.AsSpan(1))
        {
            if (!features[at].Gates.Contains(gate))
            {
                features[at].Gates.Add(gate);
            }
        }
    }

    // A feature past the limit is defined in every variant rather than dropped, so its code stays.
    private List<ShaderFeature> ToFeatures(string shader, List<(string Name, List<string> Gates)> features, List<ShaderUniform> uniforms)
    {
        var result = new List<ShaderFeature>();
        foreach (var (featureName, gates) in features)
        {
            var ids = new List<int>();
            foreach (var gate in gates)
            {
                if (!uniforms.Exists(u => u.Name == gate && u.IsProperty && u.Type is ShaderUniformType.Float or ShaderUniformType.Int))
                {
                    log.Error("Shader \"" + shader + "\": feature " + featureName + " is gated by \"" + gate + "\", which is not a float or int property it declares; the feature stays on");
                }

                ids.Add(ShaderProperty.PropertyToId(gate));
            }

            result.Add(new ShaderFeature(featureName, ids));
        }

        return result;
    }

    private static bool IsIdentifier(string word)
    {
        if (word.Length == 0 || !(char.IsAsciiLetter(word[0]) || word[0] == '_'))
        {
            return false;
        }

        foreach (var c in word)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    private Shader? Load(string name)
    {
        var fragmentPath = Path.Combine(root, name + ".fs");
        if (!File.Exists(fragmentPath))
        {
            return null;
        }

        try
        {
            var fragment = ExpandIncludes(File.ReadAllText(fragmentPath), 0);
            var blend = ShaderBlend.Opaque;
            int? queue = null;
            string? fallback = null;
            string? vertexName = null;
            var doubleSided = false;
            var perInstance = new List<string>();
            var features = new List<(string Name, List<string> Gates)>();
            foreach (var line in fragment.Split('\n'))
            {
                var trimmed = line.Trim();
                if (!trimmed.StartsWith("//!", StringComparison.Ordinal))
                {
                    continue;
                }

                var words = trimmed[3..].Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var key = words.Length > 0 ? words[0] : "";
                var value = words.Length > 1 ? words[1] : "";
                switch (key)
                {
                    case "blend":
                        blend = value switch
                        {
                            "additive" => ShaderBlend.Additive,
                            "alpha" => ShaderBlend.AlphaBlend,
                            _ => ShaderBlend.Opaque,
                        };
                        break;
                    case "queue" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q):
                        queue = q;
                        break;
                    case "fallback":
                        fallback = value;
                        break;
                    case "vertex":
                        vertexName = value;
                        break;
                    case "double-sided":
                        doubleSided = true;
                        break;
                    case "per-instance":
                        perInstance.AddRange(value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
                        break;
                    case "feature":
                        AddFeature(name, value, features);
                        break;
                    default:
                        break;
                }
            }

            // "default" is the host's own vertex stage for full-screen passes.
            var vertex = "";
            if (vertexName != "default")
            {
                var vertexPath = vertexName is null ? Path.ChangeExtension(fragmentPath, ".vs") : Path.Combine(root, vertexName + ".vs");
                if (!File.Exists(vertexPath))
                {
                    log.Error("Shader \"" + name + "\" has no vertex stage: " + vertexPath + " is missing");
                    return null;
                }

                vertex = ExpandIncludes(File.ReadAllText(vertexPath), 0);
            }

            var uniforms = GlslUniformParser.Parse(vertex);
            GlslUniformParser.Parse(fragment, uniforms);
            return new Shader(name, vertex, fragment, uniforms, perInstance, ToFeatures(name, features, uniforms))
            {
                Blend = blend,
                RenderQueue = queue ?? (blend == ShaderBlend.Opaque ? 2000 : 3000),
                Fallback = fallback,
                DoubleSided = doubleSided,
            };
        }
        catch (IOException e)
        {
            log.Error("Shader \"" + name + "\" could not be read: " + e.Message);
            return null;
        }
    }
}
