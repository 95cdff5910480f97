using System.Globalization;
using Raylib_cs;
using Slowblade.Desktop.Audio;
using Slowblade.Desktop.Input;
using Slowblade.Desktop.Rendering;
using Slowblade.Desktop.Ui;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;
using Slowblade.Engine.UI;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// Runs one engine in the window: fills the application facts, pumps input, and in
/// <see cref="FramePhase.Draw"/> draws the render list, then the <see cref="Overlays"/> at
/// window resolution, then saves any screenshot due, then hands the frame to the rasteriser;
/// it is shown at once when ahead of its due time, else when the next frame's drawing begins
/// (see <see cref="PresentPending"/>).
/// Headless runs skip all of it and tick the engine on the simulated clock as fast as the CPU
/// allows.
/// </summary>
internal sealed class DesktopHost : IFrameSystem, IDisposable
{
    public const int HeadlessWidth = CanvasScaler.ReferenceWidth;
    public const int HeadlessHeight = CanvasScaler.ReferenceHeight;

    private readonly GameEngine engine;
    private readonly HostOptions options;
    private readonly FramePacer pacer = new();
    private int frame;
    private bool framePending;

    public DesktopHost(GameEngine engine, HostOptions options)
    {
        this.engine = engine;
        this.options = options;
        Renderer = new SceneRenderer(engine.Rendering.Shaders, engine.Log);
        Profile = options.Profile ? new FrameProfile() : null;
        Renderer.WaitForEachPhase = options.Profile;
        Ui = new UiPainter(engine.UI, engine.Log) { ExternalTextures = ResolveRenderTexture };
        Overlays.Add(Ui);
        engine.SpriteLoaded += Ui.Prefetch;
        _ = new RaylibInputPump(engine);
        engine.AddSystem(FramePhase.Draw, this);
        var app = engine.Application;
        app.IsHeadless = false;
        app.RefreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        app.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
        UpdateScreen();
    }

    /// <summary>Drawn after the 3D frame in this order (the UI's canvases).</summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    public SceneRenderer Renderer { get; }

    /// <summary>Phase times and draw counts of every frame, when the run asked for them.</summary>
    public FrameProfile? Profile { get; }

    /// <summary>Paints the engine's canvases over the 3D frame; the first of <see cref="Overlays"/>.</summary>
    public UiPainter Ui { get; }

    private bool ResolveRenderTexture(object source, out Texture2D texture, out bool bottomUp)
    {
        bottomUp = true;
        if (source is Slowblade.Engine.Rendering.RenderTexture target)
        {
            return Renderer.TryGetTexture(target, out texture);
        }

        texture = default;
        return false;
    }

    /// <summary>Frames drawn so far.</summary>
    public int Frame => frame;

    /// <summary>When set, the next drawn frame's pixels are copied into <see cref="CapturedPixels"/> (tests read them).</summary>
    public bool CaptureRequested { get; set; }

    /// <summary>RGBA bytes, rows top to bottom, of the last captured frame.</summary>
    public byte[] CapturedPixels { get; private set; } = [];

    public int CapturedWidth { get; private set; }
    public int CapturedHeight { get; private set; }

    /// <summary>Parses nothing, opens the window unless headless, runs the whole session; returns the exit code.</summary>
    public static int Run(HostOptions options, ISceneFactory scene, TextWriter errors)
    {
        ProcessStatics.ResetAll();
        var dataDirectory = DataDirectory.Resolve(new ApplicationInfo().ProductName, options.DataDirectory);
        using var folder = DataFolderLock.TryAcquire(dataDirectory, out var inUse);
        if (inUse is not null)
        {
            errors.WriteLine("Slowblade: " + inUse);
            return ExitCode.DataFolderInUse;
        }

        if (!options.Headless && folder is not null)
        {
            StartJitProfile(dataDirectory);
        }

        if (options.Headless)
        {
            return RunHeadless(options, scene);
        }

        StartupSteps.Mark("runtime and command line");
        // Checked before the window opens: a path that cannot take a file fails at once, not after the run.
        foreach (var path in ScreenshotPaths(options))
        {
            if (!TryPrepareScreenshotPath(path, out var problem))
            {
                errors.WriteLine("Slowblade: " + problem);
                return ExitCode.ScreenshotFailed;
            }
        }

        var warmUp = StartupWarmUp.Start();
        if (!DesktopWindow.TryOpen(options.Width, options.Height, vsync: !options.Simulated, out var error))
        {
            errors.WriteLine("Slowblade: " + error);
            return ExitCode.NoDisplay;
        }

        try
        {
            return RunInOpenWindow(options, scene);
        }
        finally
        {
            DesktopWindow.Close();
            if (warmUp.Exception is { } failed)
            {
                errors.WriteLine("Slowblade: the start-up warm-up failed (the game loaded without it): " + failed.GetBaseException().Message);
            }
        }
    }

    /// <summary>
    /// Without a precompiled build most of the first frame goes to compiling methods one by one
    /// on the main thread. The runtime records which methods a start compiled, in the data folder,
    /// and on the next start compiles them ahead on spare cores while the window opens and the
    /// content loads. A missing or stale record only loses the head start.
    /// </summary>
    private static void StartJitProfile(string dataDirectory)
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDirectory);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only the head start is lost; the game compiles on demand as before.
        }
    }

    /// <summary>The data folder's record of the methods the last windowed start compiled.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <summary>Runs a session in the window that is already open (the window tests share one).</summary>
    public static int RunInOpenWindow(HostOptions options, ISceneFactory scene)
    {
        StartupSteps.Mark("window");
        IClock clock = options.Simulated ? new ManualClock() : new StopwatchClock();
        using var engine = CreateEngine(clock, options);
        using var bind = EngineRuntime.Bind(engine);
        StartupSteps.Mark("engine");
        using var host = new DesktopHost(engine, options);
        StartupSteps.Mark("renderer and UI painter");
        var audio = DeviceAudioOutput.TryStart(engine.Audio, engine.Log);
        (audio as DeviceAudioOutput)?.PaceTo(0.0);
        StartupSteps.Mark("audio device");
        using var controls = new DesktopControls(engine, new RaylibWindowControl(), pauseOnFocusLoss: !options.Simulated);
        if (options.RememberWindow && options.Width is null && options.Height is null)
        {
            controls.RestoreWindow();
        }

        scene.BuildScene(engine);
        AttachInputScript(engine, options);
        var autoplay = AutoplaySession.Start(engine, options);
        StartupSteps.Mark("scene");
        var manual = clock as ManualClock;
        var started = false;
        var pacedTo = 0;
        while (!Raylib.WindowShouldClose() && !controls.QuitRequested && (options.Frames is not { } limit || host.frame < limit) && host.ScreenshotFailure is null && autoplay?.Done != true)
        {
            if (!options.Simulated)
            {
                // The game may change its target at any time (it sets one at start-up); raylib's timer only on a change.
                var target = engine.Time.ResolveTargetFrameRate(engine.Application.RefreshRate);
                if (target != pacedTo)
                {
                    host.TargetFrameRate = target;
                    pacedTo = target;
                }
            }

            manual?.Advance(HeadlessRunner.DefaultFrameTime);
            controls.Tick();
            (audio as DeviceAudioOutput)?.PaceTo(engine.Time.UnscaledTime);
            if (!started)
            {
                // After the first frame: by then the window system has applied the window's size.
                started = true;
                engine.Log.Info(StartLine(engine, audio is DeviceAudioOutput));
            }
        }

        host.PresentPending();
        if (host.Profile is { } profile)
        {
            Console.Out.Write(StartupSteps.Report());
            Console.Out.Write(profile.Report());
        }

        // Closing the window is a normal end: whatever the game keeps is already stored on every
        // change, and the window's placement is stored now.
        if (options.RememberWindow)
        {
            controls.SaveWindow();
        }

        engine.Settings.Flush();
        var code = host.ScreenshotFailure is null ? ExitCode.Done : ExitCode.ScreenshotFailed;
        engine.Log.Info("Slowblade stopped after " + host.frame.ToString(CultureInfo.InvariantCulture) + " frames (exit code " + code.ToString(CultureInfo.InvariantCulture) + ").");
        return code;
    }

    /// <summary>Why the run stopped early: a screenshot that could not be written; null while all is well.</summary>
    public string? ScreenshotFailure { get; private set; }

    public static GameEngine CreateEngine(IClock clock, HostOptions options)
    {
        var console = new RepeatCollapsingLogSink(new ConsoleLogSink());
        var log = new Logger(console);
        var engine = new GameEngine(clock, log, seed: options.Seed is { } seed ? unchecked((ulong)(uint)seed) : RandomStreams.DefaultSeed);
        engine.Own(console);
        var directory = DataDirectory.Resolve(engine.Application.ProductName, options.DataDirectory);
        try
        {
            Directory.CreateDirectory(directory);
            var file = new RepeatCollapsingLogSink(new FileLogSink(directory, engine.WallClock));
            log.AddSink(file);
            engine.Own(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("The data folder " + directory + " cannot be used (" + e.Message + "); settings and the log file are not kept.");
            return engine;
        }

        engine.Application.DataDirectory = directory;
        return engine;
    }

    /// <summary>The one line a windowed run starts with: what it runs on.</summary>
    internal static string StartLine(GameEngine engine, bool audioDevice)
    {
        var app = engine.Application;
        var invariant = CultureInfo.InvariantCulture;
        return app.ProductName + " " + app.Version + " started: data folder "
            + (app.DataDirectory.Length > 0 ? app.DataDirectory : "(none)")
            + ", window " + app.WindowWidth.ToString(invariant) + " x " + app.WindowHeight.ToString(invariant)
            + " (framebuffer " + app.ScreenWidth.ToString(invariant) + " x " + app.ScreenHeight.ToString(invariant)
            + ", " + app.RefreshRate.ToString("0.##", invariant) + " Hz), GL " + GlInfo.Describe()
            + ", audio " + (audioDevice ? "default device at " + engine.Audio.SampleRate.ToString(invariant) + " Hz" : "none") + ".";
    }

    /// <summary>Makes the folder of a screenshot path and proves a file can be written there; false with one sentence saying why not.</summary>
    internal static bool TryPrepareScreenshotPath(string path, out string problem)
    {
        problem = "";
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Directory.Exists(full))
            {
                problem = "cannot write the screenshot to " + full + ": it is a folder.";
                return false;
            }

            // Probe with a file of our own, so an existing picture is never touched.
            var probe = Path.Combine(string.IsNullOrEmpty(folder) ? "." : folder, "." + Path.GetFileName(full) + ".probe");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "cannot write the screenshot to " + path + ": " + e.Message;
            return false;
        }
    }

    private static IEnumerable<string> ScreenshotPaths(HostOptions options)
    {
        if (options.Screenshot is { } last)
        {
            yield return last;
        }

        foreach (var (_, path) in options.ScreenshotsAt)
        {
            yield return path;
        }
    }

    public void RunPhase(FramePhase phase)
    {
        // A frame that fell behind goes to the screen only now: the rasteriser's threads finished
        // it while this tick simulated, instead of the main thread waiting for them at the swap.
        var swapMilliseconds = PresentPending();
        UpdateScreen();
        Raylib.BeginDrawing();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Renderer.Render(engine.Rendering, width, height);
        var uiStart = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < Overlays.Count; i++)
        {
            try
            {
                Overlays[i].DrawOverlay(width, height);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, Overlays[i]);
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (Profile is not null)
        {
            GpuWait.Finish();
        }

        var uiMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(uiStart).TotalMilliseconds;
        frame++;
        SaveScreenshots();
        GpuWait.Flush();
        framePending = true;
        // A frame ahead of its due time has time to wait for the rasteriser, and is shown at
        // once: holding it back would only add to the time from input to picture. The first
        // frame is shown at once too: the start-up is measured to the picture on screen.
        if (frame == 1 || options.PresentAtOnce || pacer.IsAhead)
        {
            swapMilliseconds += PresentPending();
        }

        if (frame == 1)
        {
            StartupSteps.Mark("first frame");
        }

        pacer.Wait();
        Raylib.PollInputEvents();
        Profile?.Record(engine.Timings, Renderer.Stats, uiMilliseconds, swapMilliseconds);
    }

    /// <summary>
    /// Puts the frame drawn last on the screen if it is not there yet; the milliseconds it took.
    /// A frame stays pending from the end of its draw until the next draw begins (or this is
    /// called), so the next tick's simulation overlaps the rasteriser finishing it.
    /// </summary>
    public double PresentPending()
    {
        if (!framePending)
        {
            return 0.0;
        }

        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        framePending = false;
        Raylib.SwapScreenBuffer();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Frames per second the host paces itself to after each drawn frame; 0 runs unpaced.</summary>
    public int TargetFrameRate
    {
        get => pacer.TargetFrameRate;
        set => pacer.TargetFrameRate = value;
    }

    public void Dispose()
    {
        engine.RemoveSystem(FramePhase.Draw, this);
        engine.SpriteLoaded -= Ui.Prefetch;
        Renderer.Dispose();
        Ui.Dispose();
    }

    private static void AttachInputScript(GameEngine engine, HostOptions options)
    {
        if (options.InputScript is { } script)
        {
            PointerScriptPlayer.Attach(engine, script);
        }
    }

    private static int RunHeadless(HostOptions options, ISceneFactory scene)
    {
        var clock = new ManualClock();
        using var engine = CreateEngine(clock, options);
        using var bind = EngineRuntime.Bind(engine);
        engine.Application.IsHeadless = true;
        engine.Application.ScreenWidth = HeadlessWidth;
        engine.Application.ScreenHeight = HeadlessHeight;
        scene.BuildScene(engine);
        AttachInputScript(engine, options);
        var autoplay = AutoplaySession.Start(engine, options);
        var runner = new HeadlessRunner(engine);
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        // Taken off again before the token source goes: a Ctrl+C after the run would cancel a disposed one.
        Console.CancelKeyPress += onCancel;
        try
        {
            for (var i = 0; options.Frames is not { } limit || i < limit; i++)
            {
                if (stop.IsCancellationRequested || autoplay?.Done == true)
                {
                    break;
                }

                runner.RunFrame();
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }

        return ExitCode.Done;
    }

    private void UpdateScreen()
    {
        var app = engine.Application;
        RaylibInputPump.ReadWindowSize(app);
        app.SetPaused(Raylib.IsWindowMinimized());
    }

    private unsafe void SaveScreenshots()
    {
        // The last frame is the one that reaches --frames, or the one drawn after the window was asked to close.
        var isLast = (options.Frames is { } limit && frame == limit) || Raylib.WindowShouldClose();
        var last = isLast ? options.Screenshot : null;
        for (var i = 0; i < options.ScreenshotsAt.Count; i++)
        {
            if (options.ScreenshotsAt[i].Frame == frame)
            {
                Save(options.ScreenshotsAt[i].Path);
            }
        }

        if (last is not null)
        {
            Save(last);
        }

        if (CaptureRequested)
        {
            CaptureRequested = false;
            var image = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            CapturedPixels = bytes;
            CapturedWidth = image.Width;
            CapturedHeight = image.Height;
            Raylib.UnloadImage(image);
        }
    }

    private void Save(string path)
    {
        // TakeScreenshot drops directories; reading the back buffer honours the path as given.
        if (!TryPrepareScreenshotPath(path, out var problem))
        {
            FailScreenshot(problem);
            return;
        }

        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            engine.Log.Info("Screenshot of frame " + frame.ToString(CultureInfo.InvariantCulture) + " saved to " + full);
        }
        else
        {
            FailScreenshot("cannot write the screenshot to " + full + " (the picture could not be encoded or saved).");
        }
    }

    // The run stops with its own exit code: a picture asked for and not made is a failed run.
    private void FailScreenshot(string problem)
    {
        if (ScreenshotFailure is null)
        {
            ScreenshotFailure = problem;
            engine.Log.Error(problem);
        }
    }
}
