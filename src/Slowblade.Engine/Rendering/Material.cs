using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// A shader plus the values it draws with: properties by id or name, and keywords. Setting a
/// property the shader does not declare is kept (a later shader swap may use it) but
/// <see cref="HasProperty(int)"/> answers from the shader's declared uniforms only. Copies are
/// deep; materials made at run time belong to whoever made them.
/// </summary>
public sealed class Material
{
    private readonly List<string> keywords = new();
    private Shader shader;

    public Material(Shader shader, string? name = null)
    {
        this.shader = shader;
        Name = name ?? shader.Name;
    }

    /// <summary>A deep copy of <paramref name="source"/>: same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
        keywords.AddRange(source.keywords);
        RenderQueueOverride = source.RenderQueueOverride;
    }

    public string Name { get; set; }

    /// <summary>Swapping the shader keeps the stored values.</summary>
    public Shader Shader
    {
        get => shader;
        set => shader = value;
    }

    public PropertySheet Properties { get; } = new();

    public IReadOnlyList<string> Keywords => keywords;

    /// <summary>Overrides the shader's queue when set (≥ 0).</summary>
    public int RenderQueueOverride { get; set; } = -1;

    public int RenderQueue => RenderQueueOverride >= 0 ? RenderQueueOverride : shader.RenderQueue;

    /// <summary>True once destroyed by its owner; the renderer skips destroyed materials.</summary>
    public bool IsDestroyed { get; private set; }

    public bool HasProperty(int id) => shader.HasProperty(id);

    public bool HasProperty(string name) => shader.HasProperty(name);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public void SetFloat(string name, float value) => Properties.SetFloat(ShaderProperty.PropertyToId(name), value);

    public void SetInt(int id, int value) => Properties.SetInt(id, value);

    public void SetInt(string name, int value) => Properties.SetInt(ShaderProperty.PropertyToId(name), value);

    public void SetColor(int id, Color value) => Properties.SetColor(id, value);

    public void SetColor(string name, Color value) => Properties.SetColor(ShaderProperty.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(ShaderProperty.PropertyToId(name), value);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Properties.SetVectorArray(id, values);

    public void SetTexture(int id, Texture? texture) => Properties.SetTexture(id, texture);

    public void SetTexture(string name, Texture? texture) => Properties.SetTexture(ShaderProperty.PropertyToId(name), texture);

    /// <summary>The stored value, else the shader's declared default, else 0.</summary>
    public float GetFloat(int id) => Properties.TryGet(id, out var v) ? v.Vector.X : DefaultOf(id).X;

    public float GetFloat(string name) => GetFloat(ShaderProperty.PropertyToId(name));

    public int GetInt(int id) => (int)GetFloat(id);

    public Vector4 GetVector(int id) => Properties.TryGet(id, out var v) ? v.Vector : DefaultOf(id);

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public Color GetColor(string name) => GetColor(ShaderProperty.PropertyToId(name));

    public Texture? GetTexture(int id) => Properties.GetTexture(id);

    /// <summary>The main colour: "_BaseColor" when the shader has it, else "_Color".</summary>
    public Color Color
    {
        get => GetColor(shader.HasProperty(ShaderProperty.BaseColor) || !shader.HasProperty(ShaderProperty.Color) ? ShaderProperty.BaseColor : ShaderProperty.Color);
        set
        {
            SetColor(ShaderProperty.BaseColor, value);
            SetColor(ShaderProperty.Color, value);
        }
    }

    public void EnableKeyword(string keyword)
    {
        if (!keywords.Contains(keyword))
        {
            keywords.Add(keyword);
            Properties.SetFloat(ShaderProperty.PropertyToId(ShaderUniform.KeywordPrefix + keyword), 1f);
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Properties.SetFloat(ShaderProperty.PropertyToId(ShaderUniform.KeywordPrefix + keyword), 0f);
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;

    private Vector4 DefaultOf(int id) => shader.TryGetUniform(id, out var u) ? u.DefaultValue : Vector4.Zero;
}
