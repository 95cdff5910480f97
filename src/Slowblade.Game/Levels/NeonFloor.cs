using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Levels;

/// <summary>
/// The dark floor with its glowing grid, built when the level is made. <see cref="GridWorldColor"/>
/// gives its lines the world colour of the level through the renderer's property block.
/// </summary>
public sealed class NeonFloor : Component
{
    public const string ShaderName = "Custom/NeonGrid";

    /// <summary>Floor size in world units (x across, z ahead).</summary>
    public Vector2 size = new(30f, 60f);

    public Color baseColor = new(0.012f, 0.012f, 0.03f);

    /// <summary>Grid line brightness; above 1 the lines bloom.</summary>
    public float lineIntensity = 2.2f;

    public float gridSize = 1f;

    private Material? material;

    public Material? Material => material;

    protected override void Awake()
    {
        var renderer = GameObject.GetOrAddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        renderer.castShadows = false;
        var shaders = Engine.Rendering.Shaders;
        material = new Material(shaders.Find(ShaderName, Shader.LitName)!, "NeonFloor");
        material.SetColor("_BaseColor", baseColor);
        material.SetFloat("_LineIntensity", lineIntensity);
        material.SetFloat("_GridSize", gridSize);
        renderer.SharedMaterial = material;

        // The plane primitive is 10 × 10 units.
        Transform.LocalScale = new Vector3(size.X / 10f, 1f, size.Y / 10f);
        ApplyColor(new LevelMeta().gridColor);
    }

    protected override void OnDestroy() => material?.Destroy();

    private void ApplyColor(Color color)
    {
        material?.SetColor("_LineColor", color);
    }
}
