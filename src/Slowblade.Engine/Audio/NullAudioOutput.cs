namespace Slowblade.Engine.Audio;

/// <summary>
/// Renders and discards: time passes for every voice exactly as it would on a device, so sounds
/// end, positions move and loops wrap in headless runs and in silent play without a device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public bool RendersOnGameThread => true;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
    }

    public void Dispose()
    {
    }
}
