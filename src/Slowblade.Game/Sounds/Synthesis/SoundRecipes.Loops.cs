using Slowblade.Engine.Audio.Synthesis;

namespace Slowblade.Game.Sounds.Synthesis;

public static partial class SoundRecipes
{
    private static void AddLoops(List<SoundRecipe> list)
    {
        list.Add(new SoundRecipe("bomberAlert", SoundCategory.Loop, true, 1, BomberAlert));
        list.Add(new SoundRecipe("ufoHover", SoundCategory.Loop, true, 1, UfoHover));
        list.Add(new SoundRecipe("spawnerCharge", SoundCategory.Loop, true, 1, SpawnerCharge));
    }

    /// <summary>A fuse beeping: two short square beeps per half second; each beep is enveloped to silence, so the loop joins anywhere.</summary>
    private static float[] BomberAlert(Synth s)
    {
        s.Wrap = true;
        var b = s.Buffer(0.5f);
        var beep = s.Frames(0.07f);
        var lp = Biquad.LowPass(4000f, 0.7f, s.Rate);
        for (var k = 0; k < 2; k++)
        {
            var first = s.Frames(0.01f + (k * 0.12f));
            double phase = 0;
            var inc = 1480.0 / s.Rate;
            for (var i = 0; i < beep; i++)
            {
                phase += inc;
                var t = (float)i / s.Rate;
                var env = Envelope.Adsr(t, 0.003f, 0.02f, 0.8f, 0.012f, 0.07f);
                s.Add(b, first + i, 0.6f * env * lp.Process(Oscillator.Square(phase, inc) + (0.4f * Oscillator.Sine(phase * 0.5))));
            }
        }

        return b;
    }

    /// <summary>
    /// A hovering craft: a low hum whose pitch warbles under a slow wave, with a breathy band of noise.
    /// Every frequency is a whole number of cycles per loop and the warble is periodic in the
    /// loop, so the last sample runs straight into the first.
    /// </summary>
    private static float[] UfoHover(Synth s)
    {
        const float length = 2f;
        s.Wrap = true;
        var b = s.Buffer(length);
        var n = b.Length;
        // 110 Hz and its overtones rather than a deeper hum: small speakers must still carry it.
        float[] harmonics = [1f, 2f, 3f, 4f, 6f];
        float[] levels = [0.6f, 0.4f, 0.25f, 0.15f, 0.08f];
        const double baseHz = 110d;
        const double warbleHz = 3d;
        const double depth = 0.025;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / s.Rate;
            // Phase of a frequency modulated by sin(2π·w·t): f·t + f·d/(2π·w)·(1 − cos(2π·w·t)); periodic in the loop.
            var warble = depth / (2d * Math.PI * warbleHz) * (1d - Math.Cos(2d * Math.PI * warbleHz * t));
            var value = 0f;
            for (var h = 0; h < harmonics.Length; h++)
            {
                var f = baseHz * harmonics[h];
                value += levels[h] * Oscillator.Sine((f * t) + (f * warble));
            }

            var swell = 0.85f + (0.15f * Oscillator.Sine(0.5 * t));
            b[i] = 0.5f * swell * value;
        }

        var noise = new float[n];
        for (var i = 0; i < n; i++)
        {
            noise[i] = s.Noise();
        }

        Synth.Mix(b, CircularBandPass(noise, 700f, 1.5f, s.Rate), 0.25f);
        return b;
    }

    /// <summary>
    /// Energy building forever: octave-spaced partials all gliding up one octave per loop under a
    /// bell-shaped level over pitch, so each partial ends where the next began (phases chained to
    /// match), plus a buzz whose filter opens and closes once per loop.
    /// </summary>
    private static float[] SpawnerCharge(Synth s)
    {
        const float length = 1.6f;
        const int partials = 7;
        const double lowestHz = 55d;
        s.Wrap = true;
        var b = s.Buffer(length);
        var n = b.Length;
        var seconds = (double)n / s.Rate;
        var offsets = new double[partials + 1];
        for (var k = 1; k <= partials; k++)
        {
            offsets[k] = offsets[k - 1] + (lowestHz * Math.Pow(2, k - 1) * seconds / Math.Log(2));
        }

        for (var i = 0; i < n; i++)
        {
            var x = (double)i / n;
            var value = 0f;
            for (var k = 0; k < partials; k++)
            {
                var position = k + x;
                var level = (float)Math.Exp(-Math.Pow((position - (partials / 2d)) / 1.4, 2));
                var phase = offsets[k] + (lowestHz * Math.Pow(2, k) * seconds / Math.Log(2) * (Math.Pow(2, x) - 1d));
                value += level * Oscillator.Sine(phase);
            }

            b[i] = 0.35f * value;
        }

        var buzz = new float[n];
        var cycles = Math.Round(110d * seconds);
        for (var i = 0; i < n; i++)
        {
            var phase = cycles * i / n;
            buzz[i] = Oscillator.Saw(phase, cycles / n);
        }

        var filtered = CircularBandPass(buzz, 900f, 3f, s.Rate);
        for (var i = 0; i < n; i++)
        {
            var x = (float)i / n;
            b[i] += 0.3f * (0.5f - (0.5f * MathF.Cos(2f * MathF.PI * x))) * filtered[i];
        }

        return b;
    }

    /// <summary>Band-passes a loop as if it had always been looping: one pass to settle the filter, then the pass that is kept.</summary>
    private static float[] CircularBandPass(float[] loop, float hz, float q, int rate)
    {
        var filter = Biquad.BandPass(hz, q, rate);
        for (var i = 0; i < loop.Length; i++)
        {
            filter.Process(loop[i]);
        }

        var result = new float[loop.Length];
        for (var i = 0; i < loop.Length; i++)
        {
            result[i] = filter.Process(loop[i]);
        }

        return result;
    }
}
