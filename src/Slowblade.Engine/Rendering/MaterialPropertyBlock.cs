using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material values, drawn without copying the material. A renderer
/// copies the block it is given (<see cref="Renderer.SetPropertyBlock"/>), as other engines do,
/// so one block can be filled and applied to many renderers.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public PropertySheet Values { get; } = new();

    public bool IsEmpty => Values.Count == 0;

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderProperty.PropertyToId(name), value);

    public void SetInt(int id, int value) => Values.SetInt(id, value);

    public void SetColor(int id, Color value) => Values.SetColor(id, value);

    public void SetColor(string name, Color value) => Values.SetColor(ShaderProperty.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(id, values);

    public float GetFloat(int id) => Values.GetFloat(id);

    public int GetInt(int id) => Values.GetInt(id);

    public Color GetColor(int id) => Values.GetColor(id);

    public Vector4 GetVector(int id) => Values.GetVector(id);

    public bool HasValue(int id) => Values.Has(id);

    public void Clear() => Values.Clear();
}
