using Morvo.HyperCasual.Debug;
using Morvo.HyperCasual.Devices;

namespace Morvo.HyperCasual;

/// <summary>The kit's process-wide statics back at their start values; the game's reset calls it.</summary>
public static class KitStatics
{
    public static void ResetAll()
    {
        DebugMenuBase.ResetStatics();
        Vibrator.ResetStatics();
    }
}
