/*
 * Keeps the last normal placement in one cached field, because in borderless mode the live
 * position and size are those of the covering window. Reading the placement or toggling refreshes
 * the cache only while windowed. Construct it once the window is open, since the constructor
 * already queries raylib.
 */
using Raylib_cs;

namespace Slowblade.Desktop.Hosting;

/// <summary>The real window. Fullscreen is borderless over the monitor: no video mode change, and alt-tab stays quick.</summary>
internal sealed class RaylibWindowControl : IWindowControl
{
    private WindowPlacement windowed;

    public RaylibWindowControl() => windowed = Read();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public WindowPlacement Placement
    {
        get
        {
            if (!IsFullscreen)
            {
                windowed = Read();
            }

            return windowed with { Fullscreen = IsFullscreen };
        }
    }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            // Must run before the toggle, which replaces the normal position and size.
            windowed = Read();
        }

        Raylib.ToggleBorderlessWindowed();
        DesktopWindow.WaitForFramebuffer();
    }

    public void Place(WindowPlacement placement)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = DesktopWindow.FitToMonitor(placement.Width, placement.Height, monitorWidth, monitorHeight);
        Raylib.SetWindowSize(width, height);

        // A window remembered on a monitor that is gone, or off the edge, comes back on screen.
        var x = monitorWidth > 0 ? Math.Clamp(placement.X, 0, Math.Max(0, monitorWidth - width)) : placement.X;
        // The inner Max keeps the upper bound from falling below 0, where Math.Clamp would throw;
        // on a 1080-high monitor, a 960-high window asked for at 500 lands at 120.
        var y = monitorHeight > 0 ? Math.Clamp(placement.Y, 0, Math.Max(0, monitorHeight - height)) : placement.Y;
        Raylib.SetWindowPosition(x, y);
        DesktopWindow.WaitForFramebuffer();
        // Reads back the resulting placement, which can differ from the one requested.
        windowed = Read();
    }

    private static WindowPlacement Read()
    {
        var position = Raylib.GetWindowPosition();
        return new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }
}
