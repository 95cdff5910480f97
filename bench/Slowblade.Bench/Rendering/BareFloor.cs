/*
 * Draws a fixed walking crowd with raylib calls alone, as a cost reference, and can time its own
 * cold start. The constructor loads meshes, shaders and materials and needs an open window, since
 * they live in its graphics context. Frame then renders the scene into a float target, extracts
 * and blurs the bright parts at quarter size, and composites both into the window. The three
 * targets are created on the first Frame and again when the window size changes. Dispose must come
 * before the window closes.
 */
using System.Numerics;
using Raylib_cs;

namespace Slowblade.Bench.Rendering;

/// <summary>
/// The floor the crowd frame is measured against: the same kind of picture drawn by raylib alone,
/// with no engine, scene or render list. A grid floor, 30 figures of 11 lit boxes that walk and
/// swing their limbs every frame, into an RGBA16F target with depth at the window's size, then
/// the bright pass and the three two-way blur passes at quarter size and the composite into the
/// window, as the game's post chain does. Each box is its own draw, as a plain raylib program
/// draws them.
/// </summary>
internal sealed unsafe class BareFloor : IDisposable
{
    public const int Figures = 30;
    /// <summary>
    /// DrawFigure does not read this: its 3 centre boxes plus 4 on each of 2 sides must add up to
    /// it.
    /// </summary>
    public const int BoxesPerFigure = 11;
    private const int BlurPasses = 3;

    /// <summary>
    /// The uniform and attribute names are those raylib looks up by itself when loading a shader,
    /// so renaming one leaves it unset. Normals go through matNormal because the boxes are scaled
    /// unevenly, which would skew them under matModel.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Ambient plus one directional light, unclamped. A top face gets about 0.81 of the light, so
    /// red 204 (0.8) becomes 0.8 × (0.18 + 0.81) ≈ 0.79.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 light = vec3(0.18, 0.2, 0.26) + vec3(1.0) * max(dot(normalize(fragNormal), normalize(vec3(0.3, 0.8, -0.5))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, 1.0);
        }
        """;

    /// <summary>
    /// Lines lie on whole world units: at x = 3 the distance is |fract(2.5) - 0.5| = 0, at x = 3.5
    /// it is 0.5. The fwidth term widens the edge with distance so that far lines fade instead of
    /// flickering. Line blue is 0.75 × 1.4 = 1.05, just over the bright pass's threshold.
    /// </summary>
    private const string GridFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        out vec4 finalColor;
        void main()
        {
            vec2 cell = fragPosition.xz;
            vec2 distanceToLine = abs(fract(cell - 0.5) - 0.5);
            vec2 width = fwidth(cell);
            vec2 lines = 1.0 - smoothstep(vec2(0.015), vec2(0.015) + width * 1.5, distanceToLine);
            float line = max(lines.x, lines.y);
            vec3 floorColor = vec3(0.02, 0.02, 0.05) * (0.44 + max(normalize(fragNormal).y, 0.0));
            finalColor = vec4(mix(floorColor, vec3(0.33, 0.45, 0.75) * 1.4, line), 1.0);
        }
        """;

    /// <summary>
    /// Keeps only the part above 1 and preserves the hue: a grid line with blue 1.05 is scaled by
    /// 0.05 / 1.05 and leaves blue 0.05. The small divisor floor prevents 0 / 0 on black.
    /// </summary>
    private const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float brightness = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * max(brightness - 1.0, 0.0) / max(brightness, 0.00001), 1.0);
        }
        """;

    /// <summary>
    /// Nine-tap Gaussian in five fetches: each offset falls between two texels, and bilinear
    /// filtering blends them in the right ratio, so the filter set in Target is required. The
    /// weights sum to 1 (0.227 + 2 × 0.316 + 2 × 0.070), which keeps brightness unchanged.
    /// </summary>
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            vec2 o1 = direction * 1.3846153846;
            vec2 o2 = direction * 3.2307692308;
            c += texture(texture0, fragTexCoord + o1).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - o1).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + o2).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - o2).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Adds the bloom, compresses the range and applies gamma: an input of 1 maps to 2.54 / 3.16 ≈
    /// 0.80 and leaves as about 0.91.
    /// </summary>
    private const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        out vec4 finalColor;
        void main()
        {
            vec3 x = texture(texture0, fragTexCoord).rgb + texture(bloomTexture, fragTexCoord).rgb * 0.8;
            vec3 mapped = clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
            finalColor = vec4(pow(mapped, vec3(1.0 / 2.2)), 1.0);
        }
        """;

    private readonly Mesh box;
    private readonly Mesh floor;
    private readonly Shader lit;
    private readonly Shader grid;
    private readonly Shader bright;
    private readonly Shader blur;
    private readonly Shader composite;
    /// <summary>
    /// Indexed by the color argument of Box, in palette order: red, blue, skin tone, dark grey.
    /// </summary>
    private readonly Material[] colors = new Material[4];
    private readonly Material floorMaterial;
    private readonly int directionLocation;
    private readonly int bloomLocation;
    private RenderTexture2D scene;
    private RenderTexture2D bloomA;
    private RenderTexture2D bloomB;
    private int width;
    private int height;
    /// <summary>
    /// Frames drawn so far; it is the animation clock, and it also picks the frame to export.
    /// </summary>
    private int frame;

    public BareFloor()
    {
        box = Raylib.GenMeshCube(1f, 1f, 1f);
        floor = Raylib.GenMeshPlane(80f, 80f, 1, 1);
        lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        grid = Raylib.LoadShaderFromMemory(LitVertex, GridFragment);
        // A null vertex shader selects raylib's default one, which supplies fragTexCoord.
        bright = Raylib.LoadShaderFromMemory(null, BrightFragment);
        blur = Raylib.LoadShaderFromMemory(null, BlurFragment);
        composite = Raylib.LoadShaderFromMemory(null, CompositeFragment);
        directionLocation = Raylib.GetShaderLocation(blur, "direction");
        bloomLocation = Raylib.GetShaderLocation(composite, "bloomTexture");
        Color[] palette = [new(204, 30, 30, 255), new(30, 50, 120, 255), new(230, 210, 190, 255), new(40, 40, 40, 255)];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = Raylib.LoadMaterialDefault();
            colors[i].Shader = lit;
            // This colour reaches the lit shader as colDiffuse.
            colors[i].Maps[(int)MaterialMapIndex.Albedo].Color = palette[i];
        }

        floorMaterial = Raylib.LoadMaterialDefault();
        floorMaterial.Shader = grid;
    }

    /// <summary>
    /// The bare program's cold start: opens a 540 × 960 window, draws and presents one frame and
    /// prints the milliseconds from the process's start to each step (--bare-start).
    /// </summary>
    public static int ColdStart()
    {
        static double Since() => Slowblade.Desktop.Hosting.StartupSteps.SinceProcessStart();
        var runtime = Since();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "floor");
        var window = Since();
        // The block ends before CloseWindow, so resources are freed while the graphics context
        // still exists.
        using (var floor = new BareFloor())
        {
            var made = Since();
            floor.Frame();
            var first = Since();
            // Each step prints its own duration after the plus sign and the running total in
            // brackets.
            Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bare cold start, ms from the process's start: runtime {runtime:F0}; window +{window - runtime:F0} ({window:F0}); meshes and shaders +{made - window:F0} ({made:F0}); first frame +{first - made:F0} ({first:F0})"));
        }

        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Draws and presents one frame at the window's size.</summary>
    public void Frame()
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        // True on the first call too, since the stored size starts at 0. A 540 × 960 window gets
        // 135 × 240 bloom targets, and Max keeps a tiny window from asking for size 0.
        if (w != width || h != height)
        {
            Release();
            width = w;
            height = h;
            scene = Target(w, h, depth: true);
            bloomA = Target(Math.Max(1, w / 4), Math.Max(1, h / 4), depth: false);
            bloomB = Target(Math.Max(1, w / 4), Math.Max(1, h / 4), depth: false);
        }

        frame++;
        // Time follows the frame count, not a clock, so frame n shows the same poses however fast
        // the machine is.
        var time = frame / 60f;
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(scene);
        Raylib.ClearBackground(new Color(8, 8, 20, 255));
        var camera = new Camera3D(new Vector3(0f, 9f, -14f), new Vector3(0f, 0f, 6f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Raylib.DrawMesh(floor, floorMaterial, Matrix4x4.Identity);
        for (var i = 0; i < Figures; i++)
        {
            // Six figures per row: i = 7 starts at x = -1.8, z = 13.5, and all drift towards the
            // camera by 0.05 per 60 frames.
            var origin = new Vector3(((i % 6) - 2.5f) * 1.2f, 0f, 12f + ((i / 6) * 1.5f) - (time * 0.05f));
            // Adding i shifts each figure's stride by one radian, so they do not walk in step.
            DrawFigure(origin, time * 6f + i);
        }

        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        var quarter = new Rectangle(0, 0, bloomA.Texture.Width, bloomA.Texture.Height);
        Raylib.BeginTextureMode(bloomA);
        Raylib.BeginShaderMode(bright);
        // Render textures are stored bottom-up, so the negative source height turns the picture
        // upright; the blur and composite draws do the same.
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, w, -h), quarter, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        var flipped = new Rectangle(0, 0, quarter.Width, -quarter.Height);
        // Each round blurs sideways into B and then vertically back into A, so the result ends in
        // bloomA, which the composite reads. The offsets widen from 1 to 3 texels.
        for (var i = 0; i < BlurPasses; i++)
        {
            var spread = 1f + i;
            Blur(bloomB, bloomA, flipped, quarter, new Vector2(spread / quarter.Width, 0f));
            Blur(bloomA, bloomB, flipped, quarter, new Vector2(0f, spread / quarter.Height));
        }

        Raylib.BeginShaderMode(composite);
        // Set inside the shader mode because starting the mode flushes the batch, and a flush
        // drops extra texture bindings.
        Raylib.SetShaderValueTexture(composite, bloomLocation, bloomA.Texture);
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        // Exports once, at frame 200, if the variable holds a non-empty prefix: "run" gives
        // "run-floor.png". Pending draws are flushed first, and the read comes before EndDrawing
        // swaps the buffers.
        if (frame == 200 && Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_PICTURE") is { Length: > 0 } picture)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, picture + "-floor.png");
            Raylib.UnloadImage(image);
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadMesh(box);
        Raylib.UnloadMesh(floor);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(grid);
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(composite);
    }

    /// <summary>
    /// The sides swing in opposition, as do the arm and leg on one side. With swing 0.5 and side 1,
    /// the upper arm turns 0.5, the forearm 0.7, the thigh -0.5 and the shin -0.3 radians.
    /// </summary>
    private void DrawFigure(Vector3 origin, float phase)
    {
        var swing = MathF.Sin(phase) * 0.5f;
        Box(origin + new Vector3(0f, 1.0f, 0f), new Vector3(0.3f, 0.2f, 0.2f), 0f, 1);
        Box(origin + new Vector3(0f, 1.35f, 0f), new Vector3(0.4f, 0.5f, 0.25f), 0f, 0);
        Box(origin + new Vector3(0f, 1.78f, 0f), new Vector3(0.22f, 0.26f, 0.24f), 0f, 2);
        for (var side = -1; side <= 1; side += 2)
        {
            Box(origin + new Vector3(0.27f * side, 1.42f, 0f), new Vector3(0.1f, 0.32f, 0.1f), swing * side, 0);
            // A box turns about its own centre, not a joint, so the lower limbs are also shifted
            // along z with the swing.
            Box(origin + new Vector3(0.27f * side, 1.1f, 0.1f * swing * side), new Vector3(0.09f, 0.3f, 0.09f), swing * side * 1.4f, 2);
            Box(origin + new Vector3(0.1f * side, 0.7f, 0f), new Vector3(0.14f, 0.42f, 0.14f), -swing * side, 1);
            Box(origin + new Vector3(0.1f * side, 0.25f, -0.1f * swing * side), new Vector3(0.12f, 0.42f, 0.12f), -swing * side * 0.6f, 3);
        }
    }

    private void Box(Vector3 centre, Vector3 size, float pitch, int color)
    {
        // raylib's matrices are column-vector: scale, then turn, then move.
        var m = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(size.X, size.Y, size.Z), Raymath.MatrixRotateX(pitch)), Raymath.MatrixTranslate(centre.X, centre.Y, centre.Z));
        Raylib.DrawMesh(box, colors[color], m);
    }

    /// <summary>
    /// The two targets must differ, since a texture cannot be read while it is drawn into.
    /// EndShaderMode flushes the quad, so every pass draws with its own direction before the next
    /// call changes it.
    /// </summary>
    private void Blur(RenderTexture2D into, RenderTexture2D from, Rectangle source, Rectangle destination, Vector2 direction)
    {
        Raylib.BeginTextureMode(into);
        Raylib.BeginShaderMode(blur);
        Raylib.SetShaderValue(blur, directionLocation, &direction, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from.Texture, source, destination, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Built by hand because raylib's LoadRenderTexture makes 8-bit colour, which would clip values
    /// above 1 and leave the bright pass nothing to find.
    /// </summary>
    private static RenderTexture2D Target(int w, int h, bool depth)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR16G16B16A16, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depthId = 0;
        if (depth)
        {
            // A renderbuffer suffices, as no shader samples the depth; the attachment type below
            // must match this choice.
            depthId = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }

        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
            Depth = new Texture2D { Id = depthId, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    /// <summary>
    /// Serves both resizing and disposal. Id 0 marks a target not yet made, and resetting to
    /// default makes a second call harmless.
    /// </summary>
    private void Release()
    {
        foreach (var target in new[] { scene, bloomA, bloomB })
        {
            if (target.Id != 0)
            {
                Rlgl.UnloadTexture(target.Texture.Id);
                // Also deletes the attached depth buffer, so only the colour texture is unloaded
                // separately.
                Rlgl.UnloadFramebuffer(target.Id);
            }
        }

        scene = bloomA = bloomB = default;
    }
}
