namespace Slowblade.Engine.Time;

/// <summary>A clock that moves only when told; frame N is the same game moment on every run.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}
