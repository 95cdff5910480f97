namespace Slowblade.Engine.Audio;

/// <summary>
/// Where the mixed sound goes. An output either takes blocks the game thread renders once per frame
/// (<see cref="RendersOnGameThread"/>: the null and recording outputs) or pulls them itself from
/// another thread through <see cref="AudioMixer.Render"/> (a device).
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when the mixer should render the frame's samples on the game thread and pass them to <see cref="Write"/>.</summary>
    bool RendersOnGameThread { get; }

    /// <summary>Interleaved stereo at the mixer's rate, at most 512 frames per call; called on the game thread.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}
