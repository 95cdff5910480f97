/*
 * Filters a signal one sample at a time with normalised coefficients and two state values carried
 * between calls. The factories start from a zeroed struct and call the matching setter, which goes
 * through Prepare for the angle terms and Set to store the coefficients. Setters leave z1 and z2
 * alone, so a sweep continues from the running state. Copying the struct copies that state too,
 * and the copies then diverge.
 */
namespace Slowblade.Engine.Audio.Synthesis;

/// <summary>
/// A second-order filter (the usual audio-cookbook forms), transposed direct form II. Mutable
/// struct: keep it in a local or field and call <see cref="Process"/> per sample; the coefficients
/// can be recomputed every sample for sweeps.
/// </summary>
public struct Biquad
{
    private float b0;
    private float b1;
    private float b2;
    private float a1;
    private float a2;
    private float z1;
    private float z2;

    public static Biquad LowPass(float cutoffHz, float q, int sampleRate)
    {
        var f = default(Biquad);
        f.SetLowPass(cutoffHz, q, sampleRate);
        return f;
    }

    public static Biquad HighPass(float cutoffHz, float q, int sampleRate)
    {
        var f = default(Biquad);
        f.SetHighPass(cutoffHz, q, sampleRate);
        return f;
    }

    public static Biquad BandPass(float centreHz, float q, int sampleRate)
    {
        var f = default(Biquad);
        f.SetBandPass(centreHz, q, sampleRate);
        return f;
    }

    public void SetLowPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out var cos, out var alpha);
        // At 0 Hz the numerator and denominator both sum to 2 - 2cos, so a constant input settles
        // at gain 1.
        Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighPass(float cutoffHz, float q, int sampleRate)
    {
        Prepare(cutoffHz, q, sampleRate, out var cos, out var alpha);
        Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(float centreHz, float q, int sampleRate)
    {
        Prepare(centreHz, q, sampleRate, out var cos, out var alpha);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        var y = (b0 * x) + z1;
        // Order matters: y needs the old z1, and z1 needs z2 from the previous sample, so z2 is
        // overwritten last.
        z1 = (b1 * x) - (a1 * y) + z2;
        z2 = (b2 * x) - (a2 * y);
        return y;
    }

    private static void Prepare(float frequency, float q, int sampleRate, out float cos, out float alpha)
    {
        // The upper bound stays below half the sample rate: at 48000 Hz a request for 30000
        // becomes 21600. Clamp throws once 0.45 * sampleRate falls under 10.
        var f = Math.Clamp(frequency, 10f, 0.45f * sampleRate);
        var w = 2f * MathF.PI * f / sampleRate;
        cos = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * MathF.Max(0.05f, q));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        // Dividing by na0 makes the leading feedback coefficient 1, which is why Process has no
        // division.
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}
