namespace Slowblade.Engine.Audio;

/// <summary>
/// Stereo-linked peak limiter on the master bus. The envelope rises instantly with the peak and
/// falls with a release time, so the gain it derives never lets a sample through above the
/// ceiling; below the knee the signal passes untouched, above it the peak bends smoothly toward
/// full scale (tanh) instead of being cut flat.
/// </summary>
internal struct SoftLimiter
{
    public const float Knee = 0.8f;
    private const float Headroom = 1f - Knee;
    private float envelope;
    private float release;

    public SoftLimiter(int sampleRate, float releaseSeconds = 0.15f)
    {
        envelope = 0f;
        release = MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    public void Process(Span<float> interleavedStereo)
    {
        for (var i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            var l = interleavedStereo[i];
            var r = interleavedStereo[i + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            envelope = peak > envelope ? peak : peak + ((envelope - peak) * release);
            if (envelope <= Knee)
            {
                continue;
            }

            var shaped = Knee + (Headroom * MathF.Tanh((envelope - Knee) / Headroom));
            var gain = shaped / envelope;
            interleavedStereo[i] = l * gain;
            interleavedStereo[i + 1] = r * gain;
        }
    }

    public void Reset() => envelope = 0f;
}
