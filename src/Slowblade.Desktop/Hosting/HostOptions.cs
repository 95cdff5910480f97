using Slowblade.Engine.Input;

namespace Slowblade.Desktop.Hosting;

/// <summary>What the command line asked for. Frame numbers count from 1 (the first frame drawn).</summary>
internal sealed class HostOptions
{
    public int? Width { get; set; }
    public int? Height { get; set; }
    public string? DataDirectory { get; set; }

    /// <summary>Quit after this many frames, on the simulated 60 fps clock; null runs until the window closes.</summary>
    public int? Frames { get; set; }

    /// <summary>Where to save the last frame.</summary>
    public string? Screenshot { get; set; }

    public List<(int Frame, string Path)> ScreenshotsAt { get; } = new();
    public bool Headless { get; set; }

    /// <summary>Level index to start at, written into the progress record; null keeps the saved one.</summary>
    public int? Level { get; set; }

    public bool Help { get; set; }

    /// <summary>Print each frame phase's median and 95th percentile, and the draw counts, when the window closes.</summary>
    public bool Profile { get; set; }

    /// <summary>Shows each frame as soon as it is drawn instead of when the next one begins (benchmarks compare the two).</summary>
    public bool PresentAtOnce { get; set; }

    /// <summary>Pointer script played from the first frame, or none.</summary>
    public PointerScript? InputScript { get; set; }

    /// <summary>Restore the window's last placement at start (unless a size is given) and store it at the end; on for runs from the command line.</summary>
    public bool RememberWindow { get; set; }

    /// <summary>The bot plays (unless a pointer script is given; the device still takes over).</summary>
    public bool Autoplay { get; set; }

    /// <summary>Seed of the run's random draws and of the bot's choices; null plays the engine's default seed.</summary>
    public int? Seed { get; set; }

    /// <summary>Quit after this many level ends, cleared or lost; null does not count them.</summary>
    public int? Levels { get; set; }

    /// <summary>True when the run uses the simulated clock (frame N is the same game moment on every run).</summary>
    public bool Simulated => Frames is not null || Headless;
}
