using Slowblade.Engine.Audio.Synthesis;

namespace Slowblade.Game.Sounds.Synthesis;

public static partial class SoundRecipes
{
    private static readonly float[] pingRatios = [1f, 2.32f, 4.25f, 6.63f, 9.38f];

    private static void AddImpacts(List<SoundRecipe> list)
    {
        Add(list, "hits_0", SoundCategory.Impact, s => Thump(s, 130f, 1500f));
        Add(list, "hits_1", SoundCategory.Impact, s => Thump(s, 155f, 2100f));
        Add(list, "hits_2", SoundCategory.Impact, s => Thump(s, 110f, 1100f));
        Add(list, "headshotHits_0", SoundCategory.Impact, s => Crack(s, 2600f, 160f));
        Add(list, "headshotHits_1", SoundCategory.Impact, s => Crack(s, 3300f, 185f));
        Add(list, "enemyDeaths_0", SoundCategory.Impact, s => FallingBlip(s, 720f, 0f));
        Add(list, "enemyDeaths_1", SoundCategory.Impact, s => FallingBlip(s, 580f, 7f));
        Add(list, "enemyDeaths_2", SoundCategory.Impact, s => FallingBlip(s, 470f, 0f));
        Add(list, "shieldDeflects_0", SoundCategory.Impact, s => Ping(s, 1420f));
        Add(list, "shieldDeflects_1", SoundCategory.Impact, s => Ping(s, 1690f));
        Add(list, "shieldDeflects_2", SoundCategory.Impact, s => Ping(s, 1960f));
        Add(list, "bomberExplosion", SoundCategory.Impact, Explosion);
        Add(list, "shieldBreak", SoundCategory.Impact, GlassCrash);
        Add(list, "splitterSplit", SoundCategory.Impact, s => Pop(s, 0.3f, 950f, 1f));
        Add(list, "spawnerSpawn", SoundCategory.Impact, PopSwoosh);
        Add(list, "corpseDissolve", SoundCategory.Impact, CorpseDissolve);
        Add(list, "killCamActivate", SoundCategory.Impact, KillCam);
        Add(list, "fire_effect", SoundCategory.Impact, FireEffect);
        Add(list, "bolt_effect", SoundCategory.Impact, BoltEffect);
    }

    /// <summary>A blade going in: a short dull burst over a low body that drops in pitch.</summary>
    private static float[] Thump(Synth s, float bodyHz, float burstHz)
    {
        var b = s.Buffer(0.4f);
        s.Drop(b, 0f, bodyHz * 1.8f, bodyHz * 0.45f, 0.025f, 0.09f, 1f);
        s.Burst(b, 0f, 0.035f, 120f, burstHz, 0.9f);
        s.Burst(b, 0f, 0.006f, 2500f, 9000f, 0.35f);
        Synth.Saturate(b, 1.6f);
        return b;
    }

    /// <summary>A headshot: a hard bright crack with a snap of tone and a thump behind it.</summary>
    private static float[] Crack(Synth s, float crackHz, float bodyHz)
    {
        var b = s.Buffer(0.35f);
        s.Burst(b, 0f, 0.012f, crackHz, 12000f, 1.3f);
        s.Partials(b, 0f, crackHz * 0.35f, [1f, 1.7f], [0.5f, 0.3f], [0.02f, 0.012f], 1f);
        s.Drop(b, 0.002f, bodyHz * 2f, bodyHz * 0.5f, 0.02f, 0.07f, 0.8f);
        s.Burst(b, 0.01f, 0.05f, 200f, 1600f, 0.4f);
        Synth.Saturate(b, 2f);
        return b;
    }

    /// <summary>An enemy goes down: a square blip sliding down, the second half echoing it an octave lower.</summary>
    private static float[] FallingBlip(Synth s, float fromHz, float vibratoHz)
    {
        var b = s.Buffer(0.5f);
        var n = s.Frames(0.42f);
        var lp = Biquad.LowPass(2600f, 0.8f, s.Rate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / s.Rate;
            var hz = fromHz * MathF.Pow(0.2f, t / 0.42f);
            if (vibratoHz > 0f)
            {
                hz *= 1f + (0.03f * Oscillator.Sine(vibratoHz * t));
            }

            var inc = hz / (double)s.Rate;
            phase += inc;
            var env = Envelope.Adsr(t, 0.004f, 0.08f, 0.7f, 0.15f, 0.42f);
            b[i] += 0.6f * env * lp.Process(Oscillator.Square(phase, inc) + (0.5f * Oscillator.Triangle(phase * 0.5)));
        }

        return b;
    }

    /// <summary>A knife glancing off metal: a ringing inharmonic ping and a tick.</summary>
    private static float[] Ping(Synth s, float hz)
    {
        var b = s.Buffer(0.75f);
        s.Partials(b, 0f, hz, pingRatios, [1f, 0.6f, 0.4f, 0.22f, 0.1f], [0.2f, 0.12f, 0.08f, 0.05f, 0.03f], 0.9f);
        s.Partials(b, 0f, hz * 1.013f, pingRatios, [0.5f, 0.3f, 0f, 0f, 0f], [0.18f, 0.1f, 0.01f, 0.01f, 0.01f], 0.9f);
        s.Burst(b, 0f, 0.004f, 3000f, 12000f, 0.6f);
        return b;
    }

    /// <summary>A bomber goes up: a crack, a sub drop and a long low-passed roar that darkens as it fades, with debris.</summary>
    private static float[] Explosion(Synth s)
    {
        var b = s.Buffer(2.2f);
        var n = b.Length - s.Frames(0.05f);
        var lp = default(Biquad);
        var lp2 = default(Biquad);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / s.Rate;
            if ((i & 15) == 0)
            {
                var cutoff = 180f + (3800f * MathF.Exp(-t / 0.25f));
                lp.SetLowPass(cutoff, 0.7f, s.Rate);
                lp2.SetLowPass(cutoff, 0.7f, s.Rate);
            }

            var env = Envelope.AttackDecay(t, 0.004f, 0.55f) * (1f - Envelope.Rise((t - 1.6f) / 0.5f));
            b[i] += 1.6f * env * lp2.Process(lp.Process(s.Noise()));
        }

        s.Drop(b, 0f, 95f, 38f, 0.12f, 0.45f, 1f);
        s.Burst(b, 0f, 0.02f, 800f, 9000f, 0.7f);
        Crackle(s, b, 0.08f, 1.1f, 40, 0.3f);
        Synth.Saturate(b, 2.2f);
        return b;
    }

    /// <summary>A shield shatters: a cloud of short high partials at random pitches over a bright noise burst.</summary>
    private static float[] GlassCrash(Synth s)
    {
        var b = s.Buffer(1.1f);
        s.Burst(b, 0f, 0.12f, 2500f, 14000f, 0.9f);
        s.Drop(b, 0f, 300f, 140f, 0.03f, 0.06f, 0.6f);
        for (var k = 0; k < 34; k++)
        {
            var start = MathF.Pow(s.Range(0f, 1f), 2f) * 0.35f;
            var hz = s.Range(2200f, 7500f);
            var decay = s.Range(0.03f, 0.22f);
            s.Partials(b, start, hz, [1f, 2.41f], [1f, 0.4f], [decay, decay * 0.5f], s.Range(0.12f, 0.3f));
        }

        return b;
    }

    /// <summary>A quick pitch-dropping pop with a click.</summary>
    private static float[] Pop(Synth s, float length, float hz, float gain)
    {
        var b = s.Buffer(length);
        s.Drop(b, 0f, hz, hz * 0.22f, 0.012f, 0.05f, gain);
        s.Burst(b, 0f, 0.004f, 1500f, 9000f, 0.5f * gain);
        Synth.Saturate(b, 1.5f);
        return b;
    }

    private static float[] PopSwoosh(Synth s)
    {
        var b = Pop(s, 0.6f, 700f, 1f);
        s.SweptNoise(b, 0.02f, 0.5f, 2800f, 450f, 1.3f, 0.06f, 0.8f);
        return b;
    }

    /// <summary>A corpse fizzles away: soft dark noise swelling and fading, with a fine fizz on top.</summary>
    private static float[] CorpseDissolve(Synth s)
    {
        var b = s.Buffer(1.1f);
        s.SweptNoise(b, 0f, 1.05f, 900f, 2200f, 0.7f, 0.25f, 1f);
        var n = s.Frames(1.05f);
        var hp = Biquad.HighPass(5000f, 0.7f, s.Rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / s.Rate;
            var env = Envelope.Adsr(t, 0.3f, 0.2f, 0.7f, 0.5f, 1.05f) * (0.5f + (0.5f * Oscillator.Sine(17f * t)));
            b[i] += 0.2f * env * hp.Process(s.Noise());
        }

        return b;
    }

    /// <summary>The kill cam engages: a swell that rises out of nothing (like a reversed boom) into a low boom.</summary>
    private static float[] KillCam(Synth s)
    {
        const float swell = 0.55f;
        var b = s.Buffer(1.8f);
        var n = s.Frames(swell);
        var lp = default(Biquad);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var x = (float)i / n;
            var env = MathF.Pow(x, 3f);
            if ((i & 15) == 0)
            {
                lp.SetLowPass(300f + (3500f * x * x), 1.2f, s.Rate);
            }

            phase += (70f + (40f * x)) / s.Rate;
            // The last few milliseconds close smoothly so the swell ends exactly where the boom starts.
            var close = 1f - Envelope.Rise((x - 0.985f) / 0.015f);
            b[i] += close * env * ((0.8f * lp.Process(s.Noise())) + (0.4f * Oscillator.Sine(phase)));
        }

        s.Drop(b, swell, 85f, 34f, 0.09f, 0.4f, 1.2f);
        s.Burst(b, swell, 0.18f, 40f, 900f, 0.9f);
        s.Burst(b, swell, 0.01f, 1500f, 8000f, 0.3f);
        Synth.Saturate(b, 1.8f);
        return b;
    }

    /// <summary>Fire spreading: a low rumble with pops and crackles.</summary>
    private static float[] FireEffect(Synth s)
    {
        var b = s.Buffer(0.7f);
        s.SweptNoise(b, 0f, 0.65f, 260f, 600f, 0.7f, 0.08f, 0.9f);
        Crackle(s, b, 0f, 0.6f, 45, 0.7f);
        return b;
    }

    /// <summary>A lightning strike: a square-wave zap jumping between pitches over a hiss.</summary>
    private static float[] BoltEffect(Synth s)
    {
        var b = s.Buffer(0.5f);
        Zap(s, b, 0f, 0.45f, 90f, 420f, 0.8f);
        s.Burst(b, 0f, 0.08f, 3000f, 12000f, 0.5f);
        return b;
    }

    /// <summary>Electric buzz: a square wave whose pitch jumps every few milliseconds between <paramref name="lowHz"/> and <paramref name="highHz"/>, band-limited and enveloped.</summary>
    private static void Zap(Synth s, float[] b, float start, float length, float lowHz, float highHz, float gain)
    {
        var first = s.Frames(start);
        var n = s.Frames(length);
        var lp = Biquad.LowPass(5000f, 0.7f, s.Rate);
        double phase = 0;
        var hz = lowHz;
        var hold = 0;
        for (var i = 0; i < n; i++)
        {
            if (hold-- <= 0)
            {
                hz = s.Range(lowHz, highHz);
                hold = s.Frames(s.Range(0.004f, 0.014f));
            }

            var inc = hz / (double)s.Rate;
            phase += inc;
            var t = (float)i / s.Rate;
            var env = Envelope.AttackDecay(t, 0.003f, length * 0.35f) * (1f - Envelope.Rise((t - (length * 0.8f)) / (length * 0.2f)));
            s.Add(b, first + i, gain * env * lp.Process(Oscillator.Square(phase, inc, 0.3)));
        }
    }

    /// <summary>Sparse crackles: short band-passed clicks at random moments and pitches.</summary>
    private static void Crackle(Synth s, float[] b, float start, float length, int count, float gain)
    {
        for (var k = 0; k < count; k++)
        {
            var at = start + s.Range(0f, length);
            s.Burst(b, at, s.Range(0.002f, 0.006f), s.Range(1200f, 3000f), s.Range(4000f, 11000f), gain * s.Range(0.4f, 1f));
        }
    }

    /// <summary>Fades a layer in over <paramref name="inFrames"/> and out over the last <paramref name="outFrames"/> (raised cosine).</summary>
    private static void Fade(float[] b, int inFrames, int outFrames)
    {
        for (var i = 0; i < b.Length; i++)
        {
            var g = Envelope.Rise((float)i / Math.Max(1, inFrames)) * Envelope.Rise((float)(b.Length - 1 - i) / Math.Max(1, outFrames));
            b[i] *= g;
        }
    }
}
