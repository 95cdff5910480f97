namespace Slowblade.Engine.Hosting;

/// <summary>
/// Facts about the running application that the host fills in: product, version, display and
/// screen size. Readings of 0 or less fall back to 60 Hz and 96 DPI.
/// </summary>
public sealed class ApplicationInfo
{
    private float refreshRate = 60f;
    private float dpi = 96f;

    public string ProductName { get; set; } = "Slowblade";
    public string Version { get; set; } = "0.1.0";
    public string Identifier { get; set; } = "com.slowblade.game";

    /// <summary>Screen (framebuffer) size in pixels; the virtual 1080 × 1920 screen headless.</summary>
    public int ScreenWidth { get; set; } = UI.CanvasScaler.ReferenceWidth;

    public int ScreenHeight { get; set; } = UI.CanvasScaler.ReferenceHeight;

    /// <summary>The window's size in its own (logical) pixels, which a HiDPI display scales to <see cref="ScreenWidth"/>; 0 means the same as the screen.</summary>
    public int WindowWidth { get; set; }

    public int WindowHeight { get; set; }

    /// <summary>Window pixels ↔ screen ↔ normalised units for the current window and framebuffer.</summary>
    public Input.ScreenMapping ScreenMapping => new(
        WindowWidth > 0 ? WindowWidth : ScreenWidth,
        WindowHeight > 0 ? WindowHeight : ScreenHeight,
        ScreenWidth,
        ScreenHeight);

    public float RefreshRate
    {
        get => refreshRate;
        set => refreshRate = value > 0f && float.IsFinite(value) ? value : 60f;
    }

    public float Dpi
    {
        get => dpi;
        set => dpi = value > 0f && float.IsFinite(value) ? value : 96f;
    }

    /// <summary>True while the window is minimised.</summary>
    public bool IsPaused { get; private set; }

    public bool IsFocused { get; set; } = true;

    public bool IsHeadless { get; set; } = true;

    /// <summary>The folder of stored settings and the log file.</summary>
    public string DataDirectory { get; set; } = "";

    public event Action<bool>? PauseChanged;

    public event Action? LowMemory;

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void RaiseLowMemory() => LowMemory?.Invoke();
}
