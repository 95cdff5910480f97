using Slowblade.Engine.Audio.Synthesis;

namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>
/// The last stage of every clip: DC removed, edges faded (one-shots), then one gain that brings
/// the clip to its group's loudness unless that would push the peak over the ceiling.
/// </summary>
public static class SoundMastering
{
    /// <summary>−1.2 dBFS: under the −1 dBFS limit with room for 16-bit rounding.</summary>
    public const float PeakCeiling = 0.8710f;

    /// <summary>RMS over the whole clip that each group aims at, in dBFS.</summary>
    public static float TargetRmsDb(SoundCategory category) => category switch
    {
        SoundCategory.Throw => -21f,
        SoundCategory.Impact => -19f,
        SoundCategory.Cue => -19f,
        SoundCategory.Loop => -20f,
        _ => -16f,
    };

    public static void Master(float[] samples, int channels, bool loops, float targetRmsDb, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (loops)
        {
            // A constant offset is removed by subtracting the mean, which keeps a loop's wrap intact.
            for (var c = 0; c < channels; c++)
            {
                double mean = 0;
                for (var i = c; i < samples.Length; i += channels)
                {
                    mean += samples[i];
                }

                mean /= Math.Max(1, samples.Length / channels);
                for (var i = c; i < samples.Length; i += channels)
                {
                    samples[i] -= (float)mean;
                }
            }
        }
        else
        {
            for (var c = 0; c < channels; c++)
            {
                var highPass = Biquad.HighPass(25f, 0.707f, sampleRate);
                for (var i = c; i < samples.Length; i += channels)
                {
                    samples[i] = highPass.Process(samples[i]);
                }
            }

            var frames = samples.Length / channels;
            var fadeIn = Math.Max(1, sampleRate / 1000);
            var fadeOut = Math.Min(frames / 2, sampleRate / 50);
            for (var f = 0; f < frames; f++)
            {
                var g = Envelope.Rise((float)f / fadeIn) * Envelope.Rise((float)(frames - 1 - f) / Math.Max(1, fadeOut));
                for (var c = 0; c < channels; c++)
                {
                    samples[(f * channels) + c] *= g;
                }
            }
        }

        var peak = 0f;
        double squares = 0;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            squares += (double)s * s;
        }

        var rms = (float)Math.Sqrt(squares / Math.Max(1, samples.Length));
        if (rms <= 0f)
        {
            return;
        }

        var gain = MathF.Min(MathF.Pow(10f, targetRmsDb / 20f) / rms, PeakCeiling / peak);
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }
}
