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
        Raylib.InitWindow(width ?? DefaultWidth, height ?? DefaultHeight, "Slowblade");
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

        if (width is null && height is null)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var screenHeight = Raylib.GetMonitorHeight(monitor);
            var screenWidth = Raylib.GetMonitorWidth(monitor);
            if (screenHeight > 0 && screenWidth > 0)
            {
                var h = (int)(screenHeight * 0.85f);
                var w = Math.Min(screenWidth, h * 9 / 16);
                Raylib.SetWindowSize(w, h);
                Raylib.SetWindowPosition((screenWidth - w) / 2, (screenHeight - h) / 2);
            }
        }

        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        return true;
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
