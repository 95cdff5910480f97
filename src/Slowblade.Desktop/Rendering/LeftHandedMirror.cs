using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Desktop.Rendering;

/// <summary>
/// The one place that knows OpenGL is right-handed. The game's world is left-handed (x right,
/// y up, z forward); drawing it with a right-handed look-at puts +x on the left, so the
/// projection mirrors view-space x. Mirroring flips every triangle's winding, so front faces
/// are culled while a camera is open, and anything that projects by hand (screen x, billboard
/// sides) must agree with this.
/// </summary>
internal static class LeftHandedMirror
{
    /// <summary>Opens a 3D pass of a camera at <paramref name="position"/> looking along <paramref name="rotation"/>'s +z.</summary>
    public static void BeginCamera(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var top = near * Math.Tan(verticalFovDegrees * 0.5 * MathX.Deg2Rad);
        var right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(position, position + forward, up));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
    }

    public static void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The engine's row-vector world matrix in the layout raylib's draw calls take.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(world);
}
