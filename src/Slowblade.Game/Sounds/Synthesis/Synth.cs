using Slowblade.Engine.Audio.Synthesis;

namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>
/// The drawing board of one clip: its sample rate, its own seeded noise, and the layers the recipes
/// are built from (struck partials, swept noise, pitch-dropping bodies, bursts). Layers add into
/// mono buffers; with <see cref="Wrap"/> set (loops) whatever runs past the end continues at the
/// start, which is what makes a loop seamless.
/// </summary>
public sealed class Synth
{
    private SynthRandom random;

    public Synth(int sampleRate, ulong seed)
    {
        Rate = sampleRate;
        random = new SynthRandom(seed);
    }

    public int Rate { get; }

    /// <summary>Writes past the end wrap to the start (set for loops).</summary>
    public bool Wrap { get; set; }

    public int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    public float[] Buffer(float seconds) => new float[Frames(seconds)];

    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => random.NextSigned();

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => random.Range(min, max);

    public void Add(float[] buffer, int index, float value)
    {
        if ((uint)index < (uint)buffer.Length)
        {
            buffer[index] += value;
        }
        else if (Wrap && buffer.Length > 0)
        {
            buffer[((index % buffer.Length) + buffer.Length) % buffer.Length] += value;
        }
    }

    /// <summary>
    /// A struck object: sine partials at <paramref name="hz"/> × ratio, each with its own amplitude
    /// and exponential decay (seconds), a 1.5 ms attack so the strike is sharp but not a click.
    /// </summary>
    public void Partials(float[] buffer, float start, float hz, ReadOnlySpan<float> ratios, ReadOnlySpan<float> amplitudes, ReadOnlySpan<float> decays, float gain = 1f)
    {
        var first = Frames(start);
        for (var p = 0; p < ratios.Length; p++)
        {
            var f = hz * ratios[p];
            if (f >= Rate * 0.45f)
            {
                continue;
            }

            var length = Frames(decays[p] * 7f);
            var phase = Range(0f, 0.1f);
            for (var i = 0; i < length; i++)
            {
                var t = (float)i / Rate;
                var env = Envelope.AttackDecay(t, 0.0015f, decays[p]);
                Add(buffer, first + i, gain * amplitudes[p] * env * Oscillator.Sine(phase + (f * (double)i / Rate)));
            }
        }
    }

    /// <summary>
    /// Noise through a band-pass whose centre glides exponentially from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>, shaped by a rise over <paramref name="attack"/> and a smooth fall to
    /// silence at the end of <paramref name="length"/>.
    /// </summary>
    public void SweptNoise(float[] buffer, float start, float length, float fromHz, float toHz, float q, float attack, float gain = 1f, float tremoloHz = 0f)
    {
        var first = Frames(start);
        var n = Frames(length);
        var filter = default(Biquad);
        var second = default(Biquad);
        for (var i = 0; i < n; i++)
        {
            var x = (float)i / n;
            var hz = fromHz * MathF.Pow(toHz / fromHz, x);
            if ((i & 15) == 0)
            {
                filter.SetBandPass(hz, q, Rate);
                second.SetBandPass(hz, q, Rate);
            }

            var t = (float)i / Rate;
            var env = Envelope.Rise(t / attack) * (1f - Envelope.Rise((t - attack) / (length - attack)));
            if (tremoloHz > 0f)
            {
                env *= 0.6f + (0.4f * Oscillator.Sine(tremoloHz * t));
            }

            Add(buffer, first + i, gain * env * second.Process(filter.Process(Noise())) * 2.5f);
        }
    }

    /// <summary>A body that drops in pitch (kicks, thumps, pops): a sine gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> with time constant <paramref name="glide"/>, decaying with <paramref name="decay"/>.</summary>
    public void Drop(float[] buffer, float start, float fromHz, float toHz, float glide, float decay, float gain = 1f)
    {
        var first = Frames(start);
        var n = Frames(decay * 7f);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var hz = toHz + ((fromHz - toHz) * MathF.Exp(-t / glide));
            phase += hz / Rate;
            Add(buffer, first + i, gain * Envelope.AttackDecay(t, 0.001f, decay) * Oscillator.Sine(phase));
        }
    }

    /// <summary>A burst of noise between a high-pass and a low-pass, decaying with <paramref name="decay"/> after a 1 ms rise.</summary>
    public void Burst(float[] buffer, float start, float decay, float highPassHz, float lowPassHz, float gain = 1f)
    {
        var first = Frames(start);
        var n = Frames(decay * 7f);
        var hp = Biquad.HighPass(highPassHz, 0.707f, Rate);
        var lp = Biquad.LowPass(lowPassHz, 0.707f, Rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            Add(buffer, first + i, gain * Envelope.AttackDecay(t, 0.001f, decay) * lp.Process(hp.Process(Noise())));
        }
    }

    /// <summary>A plucked or held note: a detuned pair of band-limited saws (or squares) through a low-pass that closes from <paramref name="brightHz"/> toward a quarter of it.</summary>
    public void Note(float[] buffer, float start, float length, float hz, float brightHz, float attack, float release, float gain = 1f, bool square = false, float detuneCents = 6f)
    {
        var first = Frames(start);
        var n = Frames(length);
        var filter = default(Biquad);
        var spread = MathF.Pow(2f, detuneCents / 1200f);
        double a = Range(0f, 1f);
        double b = Range(0f, 1f);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            if ((i & 15) == 0)
            {
                var cutoff = brightHz * (0.25f + (0.75f * MathF.Exp(-t / MathF.Max(0.02f, length * 0.35f))));
                filter.SetLowPass(cutoff, 0.9f, Rate);
            }

            var fa = hz * spread / Rate;
            var fb = hz / spread / Rate;
            a += fa;
            b += fb;
            var raw = square
                ? 0.5f * (Oscillator.Square(a, fa) + Oscillator.Square(b, fb))
                : 0.5f * (Oscillator.Saw(a, fa) + Oscillator.Saw(b, fb));
            var env = Envelope.Adsr(t, attack, length * 0.3f, 0.6f, release, length);
            Add(buffer, first + i, gain * env * filter.Process(raw));
        }
    }

    /// <summary>tanh saturation with the drive normalised so small signals keep their level.</summary>
    public static void Saturate(float[] buffer, float drive)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * drive) / drive;
        }
    }

    public static float[] Mix(float[] target, float[] layer, float gain)
    {
        for (var i = 0; i < target.Length && i < layer.Length; i++)
        {
            target[i] += layer[i] * gain;
        }

        return target;
    }

    /// <summary>Hertz of a note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}
