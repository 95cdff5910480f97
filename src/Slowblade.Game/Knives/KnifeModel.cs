using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Knives;

/// <summary>
/// Builds a weapon's silhouette from primitive meshes under its object (the knife's "Visual"
/// child) when it is created: the blade points along +z with its tip at z ≈ 0.4, flat weapons lie
/// in the xz plane. Each part is a child with a mesh renderer and a shared knife material.
/// </summary>
public sealed class KnifeModel : Component
{
    public Shape shape;

    /// <summary>Resource path of the main material.</summary>
    public string material = KnifeMaterials.Blade;

    /// <summary>Resource path of the grip, guard and fuse material.</summary>
    public string accentMaterial = KnifeMaterials.Grip;

    public enum Shape
    {
        Blade,
        Shuriken,
        Boomerang,
        Bomb,
        Bolt,
    }

    protected override void Awake()
    {
        var main = KnifeMaterials.Get(Engine, material);
        var accent = KnifeMaterials.Get(Engine, accentMaterial);
        switch (shape)
        {
            case Shape.Shuriken:
                for (var i = 0; i < 4; i++)
                {
                    var angle = i * 90f;
                    var direction = Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(angle, Vector3.UnitY));
                    Part("Point" + i, PrimitiveType.Cube, direction * 0.13f, new Vector3(0.0f, angle + 45f, 0f), new Vector3(0.13f, 0.012f, 0.13f), main);
                }

                Part("Hub", PrimitiveType.Cylinder, Vector3.Zero, Vector3.Zero, new Vector3(0.12f, 0.02f, 0.12f), accent);
                break;
            case Shape.Boomerang:
                Part("ArmLeft", PrimitiveType.Cube, new Vector3(-0.2f, 0f, -0.09f), new Vector3(0f, -35f, 0f), new Vector3(0.1f, 0.025f, 0.52f), main);
                Part("ArmRight", PrimitiveType.Cube, new Vector3(0.2f, 0f, -0.09f), new Vector3(0f, 35f, 0f), new Vector3(0.1f, 0.025f, 0.52f), main);
                Part("Elbow", PrimitiveType.Cylinder, new Vector3(0f, 0f, 0.12f), Vector3.Zero, new Vector3(0.13f, 0.028f, 0.13f), accent);
                break;
            case Shape.Bomb:
                Part("Shell", PrimitiveType.Sphere, Vector3.Zero, Vector3.Zero, new Vector3(0.4f), main);
                Part("Cap", PrimitiveType.Cylinder, new Vector3(0f, 0.2f, 0f), Vector3.Zero, new Vector3(0.1f, 0.05f, 0.1f), main);
                Part("Fuse", PrimitiveType.Cylinder, new Vector3(0f, 0.26f, 0f), new Vector3(0f, 0f, 20f), new Vector3(0.025f, 0.08f, 0.025f), accent);
                Part("Spark", PrimitiveType.Sphere, new Vector3(0.02f, 0.32f, 0f), Vector3.Zero, new Vector3(0.05f), accent);
                break;
            default:
                Blade(main, accent, shape == Shape.Bolt);
                break;
        }
    }

    // Slender and dark at the back: in flight the visual grows up to ten times about its tip, so
    // the grip end passes close to the camera and must not read as a blob.
    private void Blade(Material? main, Material? accent, bool bolt)
    {
        if (bolt)
        {
            Part("BladeBase", PrimitiveType.Cube, new Vector3(0.01f, 0f, 0.02f), new Vector3(0f, -14f, 0f), new Vector3(0.045f, 0.01f, 0.16f), main);
            Part("BladeMid", PrimitiveType.Cube, new Vector3(-0.01f, 0f, 0.15f), new Vector3(0f, 16f, 0f), new Vector3(0.04f, 0.01f, 0.15f), main);
            Part("BladeEnd", PrimitiveType.Cube, new Vector3(0.006f, 0f, 0.27f), new Vector3(0f, -12f, 0f), new Vector3(0.034f, 0.01f, 0.12f), main);
        }
        else
        {
            Part("Blade", PrimitiveType.Cube, new Vector3(0f, 0f, 0.14f), Vector3.Zero, new Vector3(0.045f, 0.008f, 0.42f), main);
        }

        // A square turned 45° ends the blade in a point at the tip depth.
        Part("Tip", PrimitiveType.Cube, new Vector3(0f, 0f, 0.35f), new Vector3(0f, 45f, 0f), new Vector3(0.032f, 0.008f, 0.032f), main);
        Part("Guard", PrimitiveType.Cube, new Vector3(0f, 0f, -0.075f), Vector3.Zero, new Vector3(0.09f, 0.016f, 0.018f), accent);
        Part("Grip", PrimitiveType.Cylinder, new Vector3(0f, 0f, -0.14f), new Vector3(90f, 0f, 0f), new Vector3(0.024f, 0.055f, 0.024f), accent);
    }

    private void Part(string name, PrimitiveType primitive, Vector3 position, Vector3 eulerDegrees, Vector3 scale, Material? partMaterial)
    {
        var part = GameObject.Scene.CreateObject(name, Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = MathX.Euler(eulerDegrees);
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(primitive);
        renderer.SharedMaterial = partMaterial;
        renderer.castShadows = false;
    }
}
