namespace Slowblade.Engine.Routines;

/// <summary>Suspends a routine for scaled seconds (frozen at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
