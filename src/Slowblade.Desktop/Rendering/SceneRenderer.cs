/*
 * Turns a frame's render list into pixels, in the window and in render textures. The constructor
 * compiles the built-in shaders and needs an open window; after that each Render call first stores
 * the list, globals and quality-dependent values in fields that later steps read. Texture cameras
 * go first, each through the chain kept for its texture; the window cameras then share one scene
 * target, which PostProcess composites to the window. DrawCamera fills the camera fields that
 * culling relies on, so InMask, IsVisible and ViewDepth answer for the camera it set up last.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Camera = Slowblade.Engine.Rendering.Camera;

namespace Slowblade.Desktop.Rendering;

/// <summary>
/// Draws the engine's render list: each camera in depth order into an HDR target at the render
/// scale (opaque draws sorted by material and mesh, repeated ones instanced; then transparent
/// draws back to front), then bloom, tone mapping and saturation into the window or the
/// camera's texture. Owns every GPU resource it uses; a frame allocates no managed memory once
/// the caches are warm.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private readonly GpuResources resources;
    private readonly ShaderLibrary library;
    private readonly Logger log;
    private readonly PostChain windowChain = new();
    /// <summary>
    /// Keyed by object identity, so two render textures with equal contents still get separate
    /// chains. RenderToTexture adds entries; FreeReleasedTextures and Dispose free them.
    /// </summary>
    private readonly Dictionary<RenderTexture, PostChain> textureChains = new(ReferenceEqualityComparer.Instance);
    private readonly GpuShader? brightPass;
    private readonly GpuShader? blur;
    private readonly GpuShader? composite;
    private readonly GpuShader? ribbon;
    private readonly int thresholdLocation;
    private readonly int directionLocation;
    private readonly int bloomTextureLocation;
    private readonly int bloomIntensityLocation;
    private readonly int exposureLocation;
    private readonly int toneMappingLocation;
    private readonly int saturationLocation;
    /// <summary>
    /// Null until the first Render, which sets it together with globals before any camera draws.
    /// </summary>
    private RenderList list = null!;
    private PropertySheet globals = null!;
    private int globalsVersion;
    private int pass;

    public SceneRenderer(ShaderLibrary library, Logger log)
    {
        this.library = library;
        this.log = log;
        resources = new GpuResources(library, log);
        // Internal looks shaders up through resources, so that field has to be assigned before
        // these calls.
        brightPass = Internal("Hidden/BrightPass");
        blur = Internal("Hidden/Blur");
        composite = Internal("Hidden/Composite");
        ribbon = Internal("Hidden/Ribbon");
        // A missing shader gives location -1. PostProcess takes its plain-copy path before using
        // these locations unless brightPass, blur and composite all exist.
        thresholdLocation = brightPass?.GetLocation("threshold") ?? -1;
        directionLocation = blur?.GetLocation("direction") ?? -1;
        bloomTextureLocation = composite?.GetLocation("bloomTexture") ?? -1;
        bloomIntensityLocation = composite?.GetLocation("bloomIntensity") ?? -1;
        exposureLocation = composite?.GetLocation("exposure") ?? -1;
        toneMappingLocation = composite?.GetLocation("toneMapping") ?? -1;
        saturationLocation = composite?.GetLocation("saturation") ?? -1;
        // Wraps raylib's built-in 1 × 1 white texture, which exists only once the window is open.
        // raylib owns it, so Dispose does not unload it.
        defaultTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>False when the post-processing shaders did not compile (the frame is then drawn without bloom or tone mapping).</summary>
    public bool HasPostProcessing => brightPass is not null && blur is not null && composite is not null;

    /// <summary>Draws this frame's list into the current framebuffer (the window), <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(RenderingSystem rendering, int width, int height)
    {
        list = rendering.List;
        globals = rendering.Globals.Values;
        globalsVersion = globals.Version;
        var quality = rendering.Quality;
        // A higher DetailLevel gives a smaller tolerance: level 2 halves the allowance in pixels.
        detailTolerance = QualitySettings.SilhouetteTolerancePixels / quality.DetailLevel;
        stats = default;
        compilesAtFrameStart = resources.Compiles;
        var submitStart = Stopwatch.GetTimestamp();
        FreeReleasedTextures();

        var cameras = list.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            // A camera whose texture was released is skipped here and also by the window loop,
            // which passes over every non-null target, so it draws nowhere.
            if (cameras[i].targetTexture is { IsReleased: false } texture)
            {
                RenderToTexture(cameras[i], texture, quality);
            }
        }

        if (!HasWindowCamera(cameras))
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        var scale = quality.RenderScale;
        // The cast truncates, so 1281 pixels at scale 0.5 become 640; the lower bound of 1 keeps a
        // tiny or minimised window from asking for an empty target.
        var sceneWidth = Math.Max(1, (int)(width * scale));
        var sceneHeight = Math.Max(1, (int)(height * scale));
        if (!windowChain.Scene.Ensure(sceneWidth, sceneHeight))
        {
            log.Error("The HDR scene target could not be made; drawing nothing this frame.");
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        Camera? post = null;
        Raylib.BeginTextureMode(windowChain.Scene.Target);
        var cleared = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.targetTexture is not null)
            {
                continue;
            }

            // The target still holds the last frame, so the first window camera clears whatever
            // its flags say. A later one clears only for SolidColor; otherwise it draws over the
            // earlier picture and is tested against its depth.
            Clear(camera, !cleared);
            cleared = true;
            DrawCamera(camera, sceneWidth, sceneHeight);
            // One camera supplies the post-processing settings for the whole window: the main
            // camera if it is drawn in this loop, otherwise the first one drawn.
            if (post is null || camera == rendering.MainCamera)
            {
                post = camera;
            }
        }

        Raylib.EndTextureMode();
        WaitWhenProfiling();
        // The span starts before the texture cameras, so their post-processing counts here as well
        // as in the glow and composite times.
        stats.SubmitMilliseconds += Stopwatch.GetElapsedTime(submitStart).TotalMilliseconds;
        PostProcess(windowChain, post?.postProcess ?? defaultPost, post is null || post.postProcess.applyVolumes ? list.Saturation : 1f, quality, width, height);
    }

    /// <summary>The tone-mapped picture a texture camera drew last (for UI raw images); false before its first frame.</summary>
    public bool TryGetTexture(RenderTexture texture, out Texture2D gpu)
    {
        if (textureChains.TryGetValue(texture, out var chain) && chain.Output.IsReady)
        {
            // The picture is stored bottom-up like other render textures, so whoever draws it must
            // flip the source height. The chain keeps ownership: the handle dies when the texture
            // is released or the renderer disposed.
            gpu = chain.Output.Target.Texture;
            return true;
        }

        gpu = default;
        return false;
    }

    /// <summary>When set, each timed part of the frame waits for the GPU before its time is taken (profiling only: it serialises the frame).</summary>
    public bool WaitForEachPhase { get; set; }

    /// <summary>What the last <see cref="Render"/> drew.</summary>
    public RenderStats Stats => stats;

    /// <summary>Render textures that hold GPU targets now.</summary>
    public int TextureTargetCount => textureChains.Count;

    public void Dispose()
    {
        windowChain.Dispose();
        foreach (var chain in textureChains.Values)
        {
            chain.Dispose();
        }

        textureChains.Clear();
        resources.Dispose();
    }

    private static readonly PostProcessSettings defaultPost = new();

    private readonly Texture2D defaultTexture;

    /// <summary>
    /// Logs and returns null instead of throwing, so the renderer can still be built and callers
    /// must check for the missing shader.
    /// </summary>
    private GpuShader? Internal(string name)
    {
        var shader = library.Find(name);
        var gpu = shader is null ? null : resources.GetShader(shader, wantInstanced: false);
        if (gpu is null)
        {
            log.Error("Renderer shader \"" + name + "\" is missing or did not compile.");
        }

        return gpu;
    }

    private void FreeReleasedTextures()
    {
        // Removing entries while enumerating is allowed for Dictionary on modern .NET; adding one
        // inside this loop would throw.
        foreach (var (texture, chain) in textureChains)
        {
            if (texture.IsReleased)
            {
                chain.Dispose();
                textureChains.Remove(texture);
            }
        }
    }

    /// <summary>
    /// The scene is drawn at the render scale and composited up to the texture's full size: a 512
    /// texture at scale 0.5 gets a 256 scene and a 512 output. If either target can't be made,
    /// nothing is drawn, and the next frame tries again. Every call clears, so of two cameras
    /// sharing a texture the later one replaces the earlier.
    /// </summary>
    private void RenderToTexture(Camera camera, RenderTexture texture, QualitySettings quality)
    {
        if (!textureChains.TryGetValue(texture, out var chain))
        {
            chain = new PostChain();
            textureChains[texture] = chain;
        }

        var w = Math.Max(1, (int)(texture.Width * quality.RenderScale));
        var h = Math.Max(1, (int)(texture.Height * quality.RenderScale));
        if (!chain.Scene.Ensure(w, h) || !chain.Output.Ensure(texture.Width, texture.Height))
        {
            return;
        }

        Raylib.BeginTextureMode(chain.Scene.Target);
        Clear(camera, true);
        DrawCamera(camera, w, h);
        Raylib.EndTextureMode();
        PostProcess(chain, camera.postProcess, camera.postProcess.applyVolumes ? list.Saturation : 1f, quality, texture.Width, texture.Height, chain.Output);
    }

    private static bool HasWindowCamera(List<Camera> cameras)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].targetTexture is null)
            {
                return true;
            }
        }

        return false;
    }

    private static void Clear(Camera camera, bool first)
    {
        if (camera.clearFlags == CameraClearFlags.SolidColor || first)
        {
            var c = camera.backgroundColor;
            Raylib.ClearBackground(new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255));
        }
    }

    private void DrawCamera(Camera camera, int targetWidth, int targetHeight)
    {
        pass++;
        // The camera's own aspect (window or texture size) is the one the game projects with; the
        // target's size is rounded at render scales below 1 and would stretch x against it.
        var aspect = targetWidth > 0 && targetHeight > 0 ? camera.Aspect : 1f;
        var rotation = camera.Transform.Rotation;
        var position = camera.RenderPosition;
        cameraPosition = position;
        cameraRotation = rotation;
        cameraTanHalfFov = MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad);
        cameraAspect = aspect;
        cameraMask = camera.cullingMask;
        cameraNear = camera.nearClipPlane;
        cameraFar = camera.farClipPlane;
        cameraTargetHeight = targetHeight;
        // The product maps camera space to world space (rotate, then move), so its inverse maps
        // world to camera space, with +Z pointing forward. Camera scale is left out.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out cameraView);
        LeftHandedMirror.BeginCamera(position, rotation, camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        // Opaque draws come first so that transparent ones blend over a finished picture and depth
        // buffer.
        DrawOpaque();
        DrawTransparent();
        LeftHandedMirror.EndCamera();
    }

    private Vector3 cameraPosition;
    private Quaternion cameraRotation;
    private Matrix4x4 cameraView;
    private float cameraTanHalfFov;
    private float cameraAspect;
    private float cameraNear;
    private float cameraFar;
    private float cameraTargetHeight;
    private float detailTolerance = QualitySettings.SilhouetteTolerancePixels;
    private RenderStats stats;
    private int cameraMask;

    /// <summary>
    /// The GPU runs behind the CPU, so without this wait a timer would mostly measure the
    /// submitting of commands.
    /// </summary>
    private void WaitWhenProfiling()
    {
        if (WaitForEachPhase)
        {
            GpuWait.Finish();
        }
    }

    /// <summary>
    /// Layer 3 tests bit value 8; the &amp; 31 wraps larger numbers, so layer 33 tests the same bit
    /// as layer 1.
    /// </summary>
    private bool InMask(int layer) => (cameraMask & (1 << (layer & 31))) != 0;

    /// <summary>Sphere test against the view frustum (loose: a sphere around the box).</summary>
    private bool IsVisible(in Bounds bounds)
    {
        var centre = Vector3.Transform(bounds.Center, cameraView);
        var radius = bounds.Extents.Length();
        if (centre.Z + radius < cameraNear || centre.Z - radius > cameraFar)
        {
            return false;
        }

        // A centre behind the camera can belong to a sphere that still reaches past the near
        // plane; a negative z would shrink the limits below the slack and cull it.
        var z = MathF.Max(centre.Z, 0f);
        // More than one radius, because the side planes slant. With a 60 degree field of view,
        // depth 10 and radius 1, the vertical limit is 10 × 0.577 + 1.5, about 7.27.
        var slack = radius * 1.5f;
        return MathF.Abs(centre.X) <= (z * cameraTanHalfFov * cameraAspect) + slack
            && MathF.Abs(centre.Y) <= (z * cameraTanHalfFov) + slack;
    }

    /// <summary>
    /// Distance along the camera's forward axis, not straight-line distance; negative behind the
    /// camera.
    /// </summary>
    private float ViewDepth(Vector3 world) => Vector3.Transform(world, cameraView).Z;
}
