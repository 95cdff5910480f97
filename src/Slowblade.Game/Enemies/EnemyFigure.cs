/*
 * Builds a simple enemy body out of primitive meshes as soon as its component wakes. Awake creates
 * one material from the two colour fields, then calls Part once per limb, and each call hangs a
 * child object under this transform with that shared material. The material belongs to this
 * component, so OnDestroy releases it.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Enemies;

/// <summary>
/// A stand-in body for an enemy, built from primitives when the enemy is made: a rim-lit torso,
/// head, arms and legs facing the enemy's forward (+z), 1.8 units tall.
/// </summary>
public sealed class EnemyFigure : Component
{
    public const string ShaderName = "Custom/NeonRim";

    /// <summary>
    /// Read once in Awake, as is the rim colour, so a change made after that does not retint the
    /// body.
    /// </summary>
    public Color bodyColor = new(0.55f, 0.08f, 0.1f);

    /// <summary>Rim glow; above 1 it blooms.</summary>
    public Color rimColor = new(2.6f, 0.5f, 0.35f);

    private Material? material;

    protected override void Awake()
    {
        // Must come before the Part calls, since each of them hands this field to its renderer.
        material = new Material(Engine.Rendering.Shaders.Find(ShaderName, Shader.LitName)!, "EnemyFigure") { Color = bodyColor };
        material.SetColor("_RimColor", rimColor);
        Part("Torso", PrimitiveType.Capsule, new Vector3(0f, 1.15f, 0f), new Vector3(0.5f, 0.42f, 0.34f));
        Part("Head", PrimitiveType.Sphere, new Vector3(0f, 1.68f, 0f), new Vector3(0.3f));
        // Both arms take the same pitch of -60 degrees about x and differ only in the sign of
        // their x offset.
        Part("ArmLeft", PrimitiveType.Capsule, new Vector3(-0.34f, 1.2f, 0.12f), new Vector3(0.13f, 0.34f, 0.13f), MathX.Euler(-60f, 0f, 0f));
        Part("ArmRight", PrimitiveType.Capsule, new Vector3(0.34f, 1.2f, 0.12f), new Vector3(0.13f, 0.34f, 0.13f), MathX.Euler(-60f, 0f, 0f));
        Part("LegLeft", PrimitiveType.Capsule, new Vector3(-0.13f, 0.42f, 0f), new Vector3(0.16f, 0.42f, 0.16f));
        Part("LegRight", PrimitiveType.Capsule, new Vector3(0.13f, 0.42f, 0f), new Vector3(0.16f, 0.42f, 0.16f));
    }

    protected override void OnDestroy() => material?.Destroy();

    /// <summary>
    /// Position, rotation and scale are local to the enemy, so the part follows it; leaving out the
    /// rotation means none.
    /// </summary>
    private void Part(string name, PrimitiveType type, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var part = Engine.Scene.CreateObject(name, Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(type);
        renderer.SharedMaterial = material;
    }
}
