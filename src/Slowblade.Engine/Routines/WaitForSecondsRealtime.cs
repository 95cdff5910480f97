namespace Slowblade.Engine.Routines;

/// <summary>Suspends a routine for unscaled seconds (runs on through slow motion and pause).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
