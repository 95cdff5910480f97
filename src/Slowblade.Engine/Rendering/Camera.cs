using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// A perspective view from its object's pose (looking along +z, y up, left-handed). Cameras draw
/// in <see cref="depth"/> order, lowest first; one with a <see cref="targetTexture"/> draws into
/// it with its own post-processing, the others into the window. Viewport coordinates run 0–1
/// from the bottom-left; screen coordinates are pixels from the bottom-left; depth is the
/// distance along the view axis in world units.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public float depth;

    /// <summary>Layers drawn: bit n is layer n.</summary>
    public int cullingMask = -1;

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.02f, 0.02f, 0.04f);
    public RenderTexture? targetTexture;
    public PostProcessSettings postProcess = new();

    /// <summary>Width ÷ height; 0 or less follows the target (texture or screen).</summary>
    public float aspectOverride;

    /// <summary>Offset added to the pose at draw time by a <see cref="CameraImpulseListener"/> (shake); world units.</summary>
    public Vector3 ShakeOffset { get; internal set; }

    /// <summary>The running game's main camera, or null.</summary>
    public static Camera? Main => EngineRuntime.CurrentOrNull?.Rendering.MainCamera;

    public float Aspect
    {
        get
        {
            if (aspectOverride > 0f)
            {
                return aspectOverride;
            }

            var (w, h) = PixelSize;
            return w / (float)h;
        }
    }

    /// <summary>Pixel size of what this camera draws into: its texture or the screen.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            if (targetTexture is { } t)
            {
                return (t.Width, t.Height);
            }

            var app = Engine.Application;
            return (Math.Max(1, app.ScreenWidth), Math.Max(1, app.ScreenHeight));
        }
    }

    /// <summary>The pose drawn this frame: the transform plus the shake offset.</summary>
    public Vector3 RenderPosition => Transform.Position + ShakeOffset;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - RenderPosition, Quaternion.Inverse(Transform.Rotation));
        var tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3(
            0.5f + (0.5f * local.X / (z * tan * Aspect)),
            0.5f + (0.5f * local.Y / (z * tan)),
            local.Z);
    }

    /// <summary>The world point at viewport (x, y) and view depth z.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3(
            (viewport.X - 0.5f) * 2f * viewport.Z * tan * Aspect,
            (viewport.Y - 0.5f) * 2f * viewport.Z * tan,
            viewport.Z);
        return RenderPosition + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var (w, h) = PixelSize;
        return new Vector3(v.X * w, v.Y * h, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = PixelSize;
        return ViewportToWorldPoint(new Vector3(screen.X / w, screen.Y / h, screen.Z));
    }

    /// <summary>A ray from the camera through viewport (x, y): origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport, nearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = PixelSize;
        return ViewportPointToRay(new Vector2(screen.X / w, screen.Y / h));
    }

    /// <summary>World-to-view matrix (System.Numerics, row vectors) of the render pose; view space is x right, y up, z forward.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(RenderPosition);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}
