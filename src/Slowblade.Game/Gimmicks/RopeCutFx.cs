using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;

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
