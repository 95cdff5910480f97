namespace Slowblade.Engine.Audio;

/// <summary>
/// Immutable PCM audio: interleaved float samples in [-1, 1], one or two channels, at a sample rate
/// in hertz. Shared freely between the game thread and the audio thread because nothing changes it.
/// </summary>
public sealed class AudioClip
{
    private float[]? samples;
    private readonly Task<float[]>? decoding;
    private readonly int frameCount;

    /// <param name="name">The clip's name (its resource name for clips loaded from content).</param>
    /// <param name="samples">Interleaved samples; the array is kept, not copied, and must not change later.</param>
    /// <param name="channels">1 (mono) or 2 (stereo, left first).</param>
    /// <param name="sampleRate">Frames per second, 8 000 to 192 000.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, channels, sampleRate, Check(samples, channels))
    {
        this.samples = samples;
    }

    /// <summary>
    /// A clip whose samples are still being decoded: its name, format and length are known now,
    /// and the first read of its samples waits for <paramref name="decoding"/>, which must yield
    /// exactly <paramref name="frames"/> × <paramref name="channels"/> samples.
    /// </summary>
    public AudioClip(string name, int channels, int sampleRate, int frames, Task<float[]> decoding)
        : this(name, channels, sampleRate, frames)
    {
        ArgumentNullException.ThrowIfNull(decoding);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.decoding = decoding;
    }

    private AudioClip(string name, int channels, int sampleRate, int frames)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }

        if (sampleRate is < 8000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be 8000-192000 Hz.");
        }

        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        frameCount = frames;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Frames (one sample per channel each).</summary>
    public int FrameCount => frameCount;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Samples => SampleArray;

    /// <summary>Whether the samples are in memory (always, except while a loaded clip is still being decoded).</summary>
    public bool IsDecoded => samples is not null || decoding!.IsCompleted;

    // Either thread may be first to ask; both get the same array.
    internal float[] SampleArray => samples ??= decoding!.GetAwaiter().GetResult();

    public override string ToString() => Name;

    private static int Check(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is 1 or 2 && samples.Length % channels != 0)
        {
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        }

        return channels is 1 or 2 ? samples.Length / channels : 0;
    }
}
