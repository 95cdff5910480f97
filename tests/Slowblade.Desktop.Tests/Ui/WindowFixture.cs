using Raylib_cs;

namespace Slowblade.Desktop.Tests.Ui;

/// <summary>
/// One window for the whole test run: opening and closing GLFW windows repeatedly in one process
/// is not reliable under Xvfb.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public WindowFixture()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Slowblade UI tests");
        Ready = Raylib.IsWindowReady();
    }

    public bool Ready { get; }

    public void Dispose()
    {
        if (Ready)
        {
            Raylib.CloseWindow();
        }
    }
}
