namespace Slowblade.Engine.Audio;

/// <summary>
/// Immutable PCM audio: interleaved float samples in [-1, 1], one or two channels, at a sample rate
/// in hertz. Shared freely between the game thread and the audio thread because nothing changes it.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    /// <param name="name">The clip's name (its resource name for clips loaded from content).</param>
    /// <param name="samples">Interleaved samples; the array is kept, not copied, and must not change later.</param>
    /// <param name="channels">1 (mono) or 2 (stereo, left first).</param>
    /// <param name="sampleRate">Frames per second, 8 000 to 192 000.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }

        if (sampleRate is < 8000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be 8000-192000 Hz.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        }

        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Frames (one sample per channel each).</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] SampleArray => samples;

    public override string ToString() => Name;
}
