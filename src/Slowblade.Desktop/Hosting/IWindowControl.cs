namespace Slowblade.Desktop.Hosting;

/// <summary>What the desktop controls ask of the window; the real one is raylib's, tests use a stand-in.</summary>
internal interface IWindowControl
{
    /// <summary>True while the window covers its monitor without borders.</summary>
    bool IsFullscreen { get; }

    /// <summary>Switches between a normal window and a borderless one covering the monitor (the windowed placement comes back).</summary>
    void ToggleFullscreen();

    /// <summary>Position (top-left, screen pixels) and size (window pixels) of the normal window.</summary>
    WindowPlacement Placement { get; }

    /// <summary>Moves and sizes the normal window, fitted to its monitor.</summary>
    void Place(WindowPlacement placement);
}
