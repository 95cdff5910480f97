using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Stage;

/// <summary>
/// A piece of scenery built from a primitive when it wakes: its mesh at <see cref="size"/> on its
/// own lit material of <see cref="color"/>, optionally a static box collider of the same size (floors,
/// walls, planks) and a knife-deflecting mark. The material belongs to the prop.
/// </summary>
public sealed class StageProp : Component
{
    public PrimitiveType shape = PrimitiveType.Cube;
    public Vector3 size = Vector3.One;
    public Color color = new(0.5f, 0.52f, 0.58f);

    /// <summary>Brightness of the glow in the prop's own colour; 0 for none.</summary>
    public float emission;

    public bool solid = true;

    /// <summary>False for a collider alone (a floor whose look another component draws).</summary>
    public bool visible = true;
    public bool deflectsKnives;

    private Material? material;

    protected override void Awake()
    {
        if (visible)
        {
            BuildVisual();
        }

        if (solid)
        {
            var box = GameObject.AddComponent<BoxCollider>();
            box.size = shape is PrimitiveType.Plane or PrimitiveType.Quad ? new Vector3(size.X * 10f, 0.01f, size.Z * 10f) : size;
        }

        if (deflectsKnives)
        {
            GameObject.AddComponent<KnifeDeflectSurface>();
        }
    }

    protected override void OnDestroy() => material?.Destroy();

    private void BuildVisual()
    {
        var visual = Engine.Scene.CreateObject("Mesh", Transform);
        visual.Transform.LocalScale = size;
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(shape);
        var shader = Engine.Rendering.Shaders.Find("Custom/NeonRim", Shader.LitName);
        if (shader is not null)
        {
            material = new Material(shader, GameObject.Name) { Color = color };
            material.SetColor("_BaseColor", color);
            material.SetColor("_RimColor", color * 1.6f);
            material.SetFloat("_RimIntensity", 0.8f);
            if (emission > 0f)
            {
                material.SetColor("_EmissionColor", color * emission);
                material.EnableKeyword("EMISSION");
            }

            renderer.SharedMaterial = material;
        }
    }
}
