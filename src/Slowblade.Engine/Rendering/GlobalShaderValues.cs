using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Values every shader sees when it declares them, below material and block values. The
/// rendering system writes "_UnscaledTime" and "_Time" (seconds) each frame.
/// </summary>
public sealed class GlobalShaderValues
{
    public PropertySheet Values { get; } = new();

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderProperty.PropertyToId(name), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderProperty.PropertyToId(name), value);

    public void SetColor(int id, Color value) => Values.SetColor(id, value);

    public void SetColor(string name, Color value) => Values.SetColor(ShaderProperty.PropertyToId(name), value);

    public float GetFloat(int id) => Values.GetFloat(id);

    public Vector4 GetVector(int id) => Values.GetVector(id);
}
