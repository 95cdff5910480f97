using Slowblade.Engine.Audio;

namespace Slowblade.Desktop.Audio;

/// <summary>
/// What the device's audio thread calls for every buffer it needs. It renders the mixer straight
/// into the device buffer, so the buffer is always filled completely; it takes no lock the game
/// thread could hold (the mixer's requests arrive through its lock-free queue), and a fault in
/// rendering gives silence for that buffer instead of an exception across the native boundary.
/// </summary>
internal sealed class AudioStreamFeeder(AudioMixer mixer)
{
    /// <summary>How far the mix may run ahead of the game clock, seconds: a real device's own buffering and more.</summary>
    public const double Lead = 0.25;

    private long faults;
    private long renderedFrames;

    // Frames the game clock allows so far; negative until the host paces (a device alone then sets the pace).
    private long allowedFrames = -1;

    public AudioMixer Mixer { get; } = mixer;

    /// <summary>Buffers that failed to render and were sent as silence.</summary>
    public long Faults => Interlocked.Read(ref faults);

    /// <summary>Stereo frames of the mix rendered so far (silence sent while waiting for the game is not counted).</summary>
    public long RenderedFrames => Interlocked.Read(ref renderedFrames);

    /// <summary>
    /// Game thread, once a frame: the game clock stands at <paramref name="seconds"/>, so the mix
    /// may reach that moment plus <see cref="Lead"/>. A device that pulls faster than real time
    /// (a null device draws as fast as it can) then gets silence instead of the game's future.
    /// </summary>
    public void PaceTo(double seconds)
        => Interlocked.Exchange(ref allowedFrames, (long)((Math.Max(0.0, seconds) + Lead) * Mixer.SampleRate));

    public void Fill(Span<float> interleavedStereo)
    {
        var frames = interleavedStereo.Length / 2;
        var allowed = Interlocked.Read(ref allowedFrames);
        var rendered = Interlocked.Read(ref renderedFrames);
        if (allowed >= 0)
        {
            var room = (int)Math.Clamp(allowed - rendered, 0, frames);
            interleavedStereo[(room * 2)..].Clear();
            interleavedStereo = interleavedStereo[..(room * 2)];
            frames = room;
            if (frames == 0)
            {
                return;
            }
        }

        try
        {
            Mixer.Render(interleavedStereo);
            Interlocked.Add(ref renderedFrames, frames);
        }
        catch (Exception)
        {
            // Nothing can be logged from the audio thread without risking a stall; the count is read later.
            interleavedStereo.Clear();
            Interlocked.Increment(ref faults);
        }
    }
}
