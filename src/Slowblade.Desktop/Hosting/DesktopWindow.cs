using Raylib_cs;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// Opens and closes the one Raylib window. Opening fails with one clear message when there is
/// no display or no OpenGL 3.3; the host turns that into exit code 3.
/// </summary>
internal static class DesktopWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinimumWidth = 180;
    public const int MinimumHeight = 180;

    public static bool IsOpen { get; private set; }

    /// <summary>Opens a portrait window (the given size, else 85 % of the screen height at 9:16); false with <paramref name="error"/> when it cannot.</summary>
    public static bool TryOpen(int? width, int? height, bool vsync, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "No display: DISPLAY is not set. Run under a desktop session or xvfb-run, or pass --headless.";
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);

        // The monitor is known only once the window system is up: open at a size any screen takes
        // (a huge request would die in the window system instead), then fit the request to it.
        Raylib.InitWindow(Math.Clamp(width ?? DefaultWidth, MinimumWidth, DefaultWidth), Math.Clamp(height ?? DefaultHeight, MinimumHeight, DefaultHeight), "Slowblade");
        if (!Raylib.IsWindowReady())
        {
            error = "Could not open a window with OpenGL 3.3 (no display or no usable GL driver).";
            return false;
        }

        if (Rlgl.GetVersion() < GlVersion.OpenGl33)
        {
            Raylib.CloseWindow();
            error = "OpenGL 3.3 or newer is needed; this display offers less.";
            return false;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = FitToMonitor(width, height, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(w, h);
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            Raylib.SetWindowPosition(Math.Max(0, (monitorWidth - w) / 2), Math.Max(0, (monitorHeight - h) / 2));
        }

        WaitForFramebuffer();
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        return true;
    }

    /// <summary>
    /// The window size for a request on a monitor of the given size (0 when unknown): no request
    /// gives a 9:16 portrait of 85 % of the monitor's height; a request keeps its aspect and
    /// shrinks to fit the monitor, never below the minimum size.
    /// </summary>
    public static (int Width, int Height) FitToMonitor(int? width, int? height, int monitorWidth, int monitorHeight)
    {
        var known = monitorWidth > 0 && monitorHeight > 0;
        if (width is null && height is null)
        {
            if (!known)
            {
                return (DefaultWidth, DefaultHeight);
            }

            var fitHeight = (int)(monitorHeight * 0.85f);
            return (Math.Max(MinimumWidth, Math.Min(monitorWidth, fitHeight * 9 / 16)), Math.Max(MinimumHeight, fitHeight));
        }

        double w = width ?? (height!.Value * 9 / 16);
        double h = height ?? (width!.Value * 16 / 9);
        if (known)
        {
            var shrink = Math.Min(1.0, Math.Min(monitorWidth / w, monitorHeight / h));
            w *= shrink;
            h *= shrink;
        }

        return (Math.Max(MinimumWidth, (int)w), Math.Max(MinimumHeight, (int)h));
    }

    /// <summary>
    /// A resize reaches the framebuffer only when the window system answers; until then the
    /// framebuffer and the window disagree and a pointer would be mapped against the old size.
    /// Waits a bounded while (at most about half a second) for them to agree.
    /// </summary>
    public static void WaitForFramebuffer()
    {
        var scale = Raylib.GetWindowScaleDPI();
        for (var i = 0; i < 100; i++)
        {
            var agreeX = Math.Abs(Raylib.GetRenderWidth() - (Raylib.GetScreenWidth() * Math.Max(1f, scale.X))) < 1.5f;
            var agreeY = Math.Abs(Raylib.GetRenderHeight() - (Raylib.GetScreenHeight() * Math.Max(1f, scale.Y))) < 1.5f;
            if (agreeX && agreeY)
            {
                return;
            }

            Raylib.PollInputEvents();
            Raylib.WaitTime(0.005);
        }
    }

    public static void Close()
    {
        if (IsOpen)
        {
            Raylib.CloseWindow();
            IsOpen = false;
        }
    }
}
