using Raylib_cs;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// Holds a windowed run to its target frame rate: after each drawn frame it sleeps out whatever
/// is left of the frame's share of a second, counted from the end of the frame before.
/// </summary>
internal sealed class FramePacer
{
    private double last = -1.0;

    /// <summary>Frames per second to hold to; 0 or less runs as fast as the frames come.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>True while the frame is ahead of its due time, so the pacer would sleep.</summary>
    public bool IsAhead => TargetFrameRate > 0 && last >= 0.0 && Raylib.GetTime() < last + (1.0 / TargetFrameRate);

    public void Wait()
    {
        var now = Raylib.GetTime();
        if (TargetFrameRate > 0 && last >= 0.0)
        {
            var due = last + (1.0 / TargetFrameRate);
            if (now < due)
            {
                Raylib.WaitTime(due - now);
                now = Raylib.GetTime();
            }
        }

        last = now;
    }
}
