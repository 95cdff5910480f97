/*
 * Measures what a filled scene costs over a bare clear and present, using two engine sessions that
 * share one desktop window. Setup opens the window, builds both sessions and warms them; each
 * benchmark method then ticks one session by a single frame. A session joins an engine, a desktop
 * host and a manual clock, so scene content advances by simulated frame time however long a frame
 * really takes. The scene builder and the session type are internal because the frame-by-frame
 * probe uses them too.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Time;
using Slowblade.Testing.Rendering;

namespace Slowblade.Bench.Rendering;

/// <summary>
/// Whole frames in the real window (540 × 960): 300 lit meshes, 1 000 particles and 60 trails
/// with bloom, against a frame that only clears and presents. Run under Xvfb with llvmpipe:
/// LP_NUM_THREADS=8 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Slowblade.Bench -- --filter '*WindowFrame*'
/// (or -- --window-frames 600 for interleaved per-frame medians). SLOWBLADE_BENCH_ONLY=meshes|particles|trails
/// keeps one part of the scene, SLOWBLADE_BENCH_BLOOM=0 (probe) turns bloom off, and
/// SLOWBLADE_BENCH_PICTURE=PATH saves frame 200 of each session to look at.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowFrameConfig))]
public class WindowFrameBenchmarks
{
    private Session empty = null!;
    private Session full = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The window has to be open before the sessions are built, and stays open until both are
        // disposed. With vsync off, frame times aren't rounded up to the display's refresh.
        if (!DesktopWindow.TryOpen(540, 960, vsync: false, out var error))
        {
            throw new InvalidOperationException(error);
        }

        empty = new Session(_ => { });
        full = new Session(BuildFullScene);
        // 120 frames are two simulated seconds, enough to reach a steady load: an emitter at 400
        // particles a second reaches its cap of 100 in about 15 frames, and a 0.4 s trail fills in
        // about 24.
        for (var i = 0; i < 120; i++)
        {
            empty.Frame();
            full.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose();
        full.Dispose();
        DesktopWindow.Close();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Frame();

    [Benchmark]
    public void FullFrame() => full.Frame();

    /// <summary>
    /// Runs inside the session constructor while the engine is bound. The camera, light and
    /// materials are made whatever part of the scene is selected, so a reduced run still has them.
    /// </summary>
    internal static void BuildFullScene(GameEngine engine)
    {
        var scene = engine.Scene;
        var shaders = engine.Rendering.Shaders;
        var camera = scene.CreateObject("camera");
        camera.Tag = Slowblade.Engine.Rendering.Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 9f, -14f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 6f));
        camera.AddComponent<Slowblade.Engine.Rendering.Camera>().fieldOfView = 60f;
        var sun = scene.CreateObject("sun");
        sun.Transform.Rotation = MathX.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>();

        var lit = shaders.Find(Slowblade.Engine.Rendering.Shader.LitName)!;
        var rim = shaders.Find("Custom/NeonRim")!;
        var materials = new Slowblade.Engine.Rendering.Material[6];
        for (var i = 0; i < materials.Length; i++)
        {
            // Even indexes get the lit shader and odd ones the rim shader, three materials each.
            // Colours run from (0.2, 0.5, 1) at index 0 to (0.85, 0.5, 0.4) at index 5.
            materials[i] = new Slowblade.Engine.Rendering.Material(i % 2 == 0 ? lit : rim) { Color = new Color(0.2f + (0.13f * i), 0.5f, 1f - (0.12f * i)) };
        }

        materials[0].EnableKeyword("EMISSION");
        materials[0].SetColor(ShaderProperty.EmissionColor, new Color(3f, 1f, 0.3f));
        // Unset counts as empty and builds all three parts. A value that matches none of the names
        // builds none of them.
        var only = Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_ONLY") ?? "";
        for (var i = 0; i < (only is "" or "meshes" ? 300 : 0); i++)
        {
            var go = scene.CreateObject("mesh");
            // A grid of 20 columns and 15 rows: x runs from -10.45 to 10.45 and z from -2 to 14.8.
            // The integer division i / 20 picks the row, so mesh 45 sits in column 5 of row 2.
            go.Transform.Position = new Vector3(((i % 20) - 9.5f) * 1.1f, 0.4f, ((i / 20) * 1.2f) - 2f);
            go.Transform.LocalScale = new Vector3(0.6f);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMeshes.Get(i % 3 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube);
            renderer.SharedMaterial = materials[i % materials.Length];
        }

        for (var i = 0; i < (only is "" or "particles" ? 10 : 0); i++)
        {
            var go = scene.CreateObject("particles");
            go.Transform.Position = new Vector3((i - 4.5f) * 2f, 2f, 6f);
            var p = go.AddComponent<ParticleSystem>();
            // Ten emitters capped at 100 give the 1 000 particles. The 10 s lifetime far outlasts
            // the fill time, so the count stays near the cap.
            p.maxParticles = 100;
            p.emissionRate = 400f;
            p.startLifetime = 10f;
            p.startSpeed = new ValueRange(0.1f, 0.4f);
            p.startSize = 0.12f;
            p.shapeRadius = 0.8f;
            // Fixed seeds 1 to 10 give the emitters different but repeatable sequences.
            p.randomSeed = (uint)(i + 1);
            p.startColor = new ColorRange(new Color(3f, 1f, 0.2f), new Color(0.3f, 2f, 3f));
        }

        var trailMaterial = new Slowblade.Engine.Rendering.Material(shaders.Find("Particles/Additive")!);
        for (var i = 0; i < (only is "" or "trails" ? 60 : 0); i++)
        {
            var go = scene.CreateObject("trail");
            var orbit = go.AddComponent<DemoOrbit>();
            orbit.centre = new Vector3(((i % 10) - 4.5f) * 2f, 1.5f, ((i / 10) * 2.5f) - 1f);
            orbit.radius = 0.8f;
            // A different phase for each orbit keeps the trails from moving in step.
            orbit.phase = i * 37f;
            var trail = go.AddComponent<TrailRenderer>();
            trail.time = 0.4f;
            trail.startColor = new Color(0.4f, 2f, 3f);
            trail.SharedMaterial = trailMaterial;
        }
    }

    /// <summary>An engine with the host's draw systems, ticked on the simulated 60 fps clock.</summary>
    internal sealed class Session : IDisposable
    {
        private readonly GameEngine engine;
        private readonly DesktopHost host;
        private readonly ManualClock clock = new();
        /// <summary>
        /// Shared by the sessions of the process and advanced only when a picture is requested, so
        /// their files get different suffixes: the first is "-0.png", the next "-1.png".
        /// </summary>
        private static int sessions;

        public Session(Action<GameEngine> build, bool profile = false)
        {
            var options = new HostOptions { Frames = int.MaxValue, DataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-bench"), Profile = profile, PresentAtOnce = Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_PRESENT_AT_ONCE") == "1" };
            if (Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_PICTURE") is { Length: > 0 } picture)
            {
                // SLOWBLADE_BENCH_PICTURE_FRAME moves the picture to another frame (the crowd's death
                // frame is its session's 214th).
                var at = int.TryParse(Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_PICTURE_FRAME"), CultureInfo.InvariantCulture, out var chosen) ? chosen : 200;
                // An unset or unparsable frame number falls back to 200.
                options.ScreenshotsAt.Add((at, picture + "-" + sessions++.ToString(CultureInfo.InvariantCulture) + ".png"));
            }

            engine = DesktopHost.CreateEngine(clock, options);
            host = new DesktopHost(engine, options);
            // The binding covers only the build callback and ends with this block; later ticks run
            // outside it.
            using (EngineRuntime.Bind(engine))
            {
                build(engine);
            }
        }

        public GameEngine Engine => engine;

        public DesktopHost Host => host;

        public void Frame()
        {
            // The clock moves first, so the tick sees exactly one frame time elapsed.
            clock.Advance(HeadlessRunner.DefaultFrameTime);
            engine.Tick();
        }

        public void Dispose()
        {
            // The host was built over the engine, so it goes first.
            host.Dispose();
            engine.Dispose();
        }
    }
}
