/*
 * Appends each written block to one growing array, with count marking how many floats of it are
 * valid. Writing and clearing move count, while the sample span, the frame count and the peak scan
 * take their limit from it.
 */
namespace Slowblade.Engine.Audio;

/// <summary>Keeps every mixed sample (interleaved stereo) for tests and offline renders. Grows as it records.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private float[] buffer;
    private int count;

    public RecordingAudioOutput(int initialFrames = 48000)
    {
        buffer = new float[Math.Max(2, initialFrames * 2)];
    }

    public bool RendersOnGameThread => true;

    /// <summary>Interleaved stereo samples recorded so far.</summary>
    public ReadOnlySpan<float> Samples => buffer.AsSpan(0, count);

    public int FrameCount => count / 2;

    public float Left(int frame) => buffer[2 * frame];

    public float Right(int frame) => buffer[(2 * frame) + 1];

    /// <summary>Largest absolute sample recorded from <paramref name="fromFrame"/> on.</summary>
    public float Peak(int fromFrame = 0, int frameCount = int.MaxValue)
    {
        var peak = 0f;
        // The sum is made in long because the default frameCount would overflow int: from frame
        // 100 it gives 2147483747, which the minimum then cuts to FrameCount.
        var end = (int)Math.Min(FrameCount, (long)fromFrame + frameCount) * 2;
        for (var i = fromFrame * 2; i < end; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        }

        return peak;
    }

    public void Clear() => count = 0;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (count + interleavedStereo.Length > buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, and the maximum covers one large block:
            // with 2 of 4 floats used, writing 12 grows the array to 14, not 8.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + interleavedStereo.Length));
        }

        interleavedStereo.CopyTo(buffer.AsSpan(count));
        count += interleavedStereo.Length;
    }

    public void Dispose()
    {
    }
}
