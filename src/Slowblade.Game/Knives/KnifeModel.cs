using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Knives;

/// <summary>
/// Builds a weapon's silhouette from primitive meshes under its object (the knife's "Visual"
/// child) when it is created: the blade points along +z with its tip at z ≈ 0.4 and stands on
/// edge in the yz plane; the other flat weapons lie in the xz plane. Each part is a child with a
/// mesh renderer and a shared knife material.
/// </summary>
public sealed class KnifeModel : Component
{
    public Shape shape;

    /// <summary>Resource path of the main material.</summary>
    public string material = KnifeMaterials.Blade;

    /// <summary>Resource path of the grip, guard and fuse material.</summary>
    public string accentMaterial = KnifeMaterials.Grip;

    /// <summary>Resource path of a blade's edge and tip highlight; empty uses the main material.</summary>
    public string edgeMaterial = string.Empty;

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
                Blade(main, accent, edgeMaterial.Length > 0 ? KnifeMaterials.Get(Engine, edgeMaterial) : main, shape == Shape.Bolt);
                break;
        }
    }

    // Slender at the back: in flight the visual grows up to ten times about its tip, so the grip
    // end passes close to the camera and must read as a thin line, not a blob.
    private void Blade(Material? main, Material? accent, Material? edge, bool bolt)
    {
        // On edge, so a knife hanging across the view shows its whole profile and one flying away
        // from the camera is a thin sliver rather than a slab.
        var edgeOn = GameObject.Scene.CreateObject("EdgeOn", Transform).Transform;
        edgeOn.LocalRotation = MathX.Euler(new Vector3(0f, 0f, 90f));
        if (bolt)
        {
            Part("BladeBase", PrimitiveType.Cube, new Vector3(0.01f, 0f, 0.02f), new Vector3(0f, -14f, 0f), new Vector3(0.04f, 0.007f, 0.16f), main, edgeOn);
            Part("BladeMid", PrimitiveType.Cube, new Vector3(-0.01f, 0f, 0.15f), new Vector3(0f, 16f, 0f), new Vector3(0.036f, 0.007f, 0.15f), main, edgeOn);
            Part("BladeEnd", PrimitiveType.Cube, new Vector3(0.006f, 0f, 0.27f), new Vector3(0f, -12f, 0f), new Vector3(0.03f, 0.007f, 0.12f), main, edgeOn);
        }
        else
        {
            Part("Blade", PrimitiveType.Cube, new Vector3(0f, 0f, 0.12f), Vector3.Zero, new Vector3(0.04f, 0.006f, 0.36f), main, edgeOn);
            Part("Edge", PrimitiveType.Cube, new Vector3(0.019f, 0f, 0.12f), Vector3.Zero, new Vector3(0.006f, 0.0068f, 0.36f), edge, edgeOn);
        }

        // A square turned 45° under a parent stretched along z shears into a long rhombus whose
        // front point sits at the tip depth.
        var point = GameObject.Scene.CreateObject("Point", edgeOn);
        point.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        point.Transform.LocalScale = new Vector3(1f, 1f, 3.5f);
        Part("Tip", PrimitiveType.Cube, Vector3.Zero, new Vector3(0f, 45f, 0f), new Vector3(0.0283f, 0.006f, 0.0283f), bolt ? main : edge, point.Transform);
        Part("Guard", PrimitiveType.Cube, new Vector3(0f, 0f, -0.066f), Vector3.Zero, new Vector3(0.062f, 0.011f, 0.011f), accent, edgeOn);
        Part("Grip", PrimitiveType.Cylinder, new Vector3(0f, 0f, -0.125f), new Vector3(90f, 0f, 0f), new Vector3(0.013f, 0.048f, 0.013f), accent, edgeOn);
    }

    private void Part(string name, PrimitiveType primitive, Vector3 position, Vector3 eulerDegrees, Vector3 scale, Material? partMaterial, Transform? parent = null)
    {
        var part = GameObject.Scene.CreateObject(name, parent ?? Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = MathX.Euler(eulerDegrees);
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(primitive);
        renderer.SharedMaterial = partMaterial;
        renderer.castShadows = false;
    }
}
