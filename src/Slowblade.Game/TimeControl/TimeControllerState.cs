namespace Slowblade.Game.TimeControl;

/// <summary>
/// What <see cref="TimeController"/> remembers, kept per running engine (in its services) so that
/// parallel runs never share a pause flag.
/// </summary>
internal sealed class TimeControllerState
{
    public float desiredTimeScale = 1f;
    public bool paused;
}
