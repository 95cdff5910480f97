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
    private long faults;

    public AudioMixer Mixer { get; } = mixer;

    /// <summary>Buffers that failed to render and were sent as silence.</summary>
    public long Faults => Interlocked.Read(ref faults);

    public void Fill(Span<float> interleavedStereo)
    {
        try
        {
            Mixer.Render(interleavedStereo);
        }
        catch (Exception)
        {
            // Nothing can be logged from the audio thread without risking a stall; the count is read later.
            interleavedStereo.Clear();
            Interlocked.Increment(ref faults);
        }
    }
}
