using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Gimmicks;

/// <summary>
/// Splits a rope (a mesh stretched along its local up axis) where it was struck: the part below
/// drops away as a copy, the part above stays hanging.
/// </summary>
public static class RopeCutFx
{
    /// <summary>What each side of a cut keeps at least, world units.</summary>
    public const float CutMargin = 0.05f;

    /// <summary>
    /// The cut as the player meets it: the hit sound, the split at <paramref name="hitWorldPos"/>,
    /// and a rope left too short to strike again stops catching knives.
    /// </summary>
    public static void CutWithSound(Transform rope, Vector3 hitWorldPos)
    {
        if (Sfx.HasInstance)
        {
            Sfx.PlayHit();
        }

        Split(rope, hitWorldPos);
        if (MathF.Abs(rope.LossyScale.Y) < 0.2f && rope.GameObject.GetComponent<Collider>() is { } collider)
        {
            collider.Enabled = false;
        }
    }

    /// <summary>
    /// Gives a rope without a renderer of its own the rope look: a cylinder in
    /// <paramref name="color"/> with a faint rim. Returns the material it made (the rope destroys
    /// it), or none when the rope already had a renderer or the shader is missing.
    /// </summary>
    public static Material? Dress(GameObject rope, Color color)
    {
        if (rope.GetComponent<MeshRenderer>() is not null)
        {
            return null;
        }

        var renderer = rope.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Cylinder);
        if (rope.Scene.Engine.Rendering.Shaders.Find("Custom/NeonRim", Shader.LitName) is not { } shader)
        {
            return null;
        }

        var material = new Material(shader, rope.Name) { Color = color };
        material.SetColor("_BaseColor", color);
        material.SetColor("_RimColor", color);
        material.SetFloat("_RimIntensity", 0.5f);
        renderer.SharedMaterial = material;
        return material;
    }

    /// <summary>
    /// Cuts <paramref name="rope"/> at the height of <paramref name="hitWorldPos"/> along it. A rope
    /// no longer than both margins together is left whole: there is nothing to cut off.
    /// </summary>
    /// <returns>The falling lower piece, or none.</returns>
    public static GameObject? Split(Transform rope, Vector3 hitWorldPos)
    {
        var up = rope.Up;
        var meshHeight = MeshHeight(rope);
        var length = meshHeight * MathF.Abs(rope.LossyScale.Y);
        if (length <= 2f * CutMargin)
        {
            return null;
        }

        var bottom = rope.Position - (up * length * 0.5f);
        var h = Math.Clamp(Vector3.Dot(up, hitWorldPos - bottom), CutMargin, length - CutMargin);
        GameObject? lower = null;
        if (rope.GameObject.GetComponent<MeshRenderer>() is { mesh: { } mesh } renderer)
        {
            lower = rope.GameObject.Scene.CreateObject(rope.GameObject.Name + "_CutEnd", rope.Parent);
            lower.Transform.Rotation = rope.Rotation;
            lower.Transform.LocalScale = rope.LocalScale;
            var copy = lower.AddComponent<MeshRenderer>();
            copy.mesh = mesh;
            copy.SharedMaterials = renderer.SharedMaterials;
            SetAxialSpan(lower.Transform, bottom, up, 0f, h, meshHeight);
            var body = lower.AddComponent<Rigidbody>();
            body.interpolation = RigidbodyInterpolation.Interpolate;
            body.IsKinematic = false;
            body.UseGravity = true;
            GameObject.Destroy(lower, 3f);
        }

        SetAxialSpan(rope, bottom, up, h, length, meshHeight);
        return lower;
    }

    /// <summary>The height of the mesh along its own up axis (1 without a mesh).</summary>
    public static float MeshHeight(Transform t)
        => t.GameObject.GetComponent<MeshRenderer>() is { mesh: { } mesh } ? MathF.Max(mesh.Bounds.Extents.Y * 2f, 0.0001f) : 1f;

    /// <summary>Stretches <paramref name="t"/> over [a, b] along <paramref name="up"/> from <paramref name="bottomP"/>; the other axes keep their scale.</summary>
    public static void SetAxialSpan(Transform t, Vector3 bottomP, Vector3 up, float a, float b, float meshH)
    {
        t.Position = bottomP + (up * (a + b) * 0.5f);
        var parentScale = t.Parent is { } parent ? MathF.Abs(parent.LossyScale.Y) : 1f;
        var scale = t.LocalScale;
        t.LocalScale = new Vector3(scale.X, (b - a) / MathF.Max(parentScale * meshH, 0.0001f), scale.Z);
    }
}
