using Slowblade.Desktop.Hosting;

namespace Slowblade.Desktop.Tests;

/// <summary>
/// One real window for every window test: raylib has one per process, and opening and closing GLFW
/// windows repeatedly in one process is not reliable under Xvfb. 540 × 960, portrait.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public WindowFixture()
    {
        if (!DesktopWindow.TryOpen(Width, Height, vsync: false, out var error))
        {
            throw new InvalidOperationException("Window tests need a display (test.sh runs them under xvfb-run): " + error);
        }
    }

    /// <summary>True once the window is open (the constructor throws otherwise).</summary>
    public bool Ready => true;

    public void Dispose() => DesktopWindow.Close();
}
