namespace Slowblade.Engine.Audio.Synthesis;

/// <summary>
/// Waveforms of a phase in cycles (any real number; the fractional part is the position in the
/// cycle). Saw and square are band-limited with a polynomial step correction so that high notes
/// do not alias; <c>increment</c> is the phase advance per sample (frequency ÷ rate).
/// </summary>
public static class Oscillator
{
    public static float Sine(double phase) => (float)Math.Sin(2d * Math.PI * Fraction(phase));

    public static float Triangle(double phase)
    {
        var p = Fraction(phase);
        return (float)(p < 0.5 ? (4d * p) - 1d : 3d - (4d * p));
    }

    public static float Saw(double phase, double increment)
    {
        var p = Fraction(phase);
        return (float)((2d * p) - 1d - Blep(p, increment));
    }

    public static float Square(double phase, double increment, double duty = 0.5)
    {
        var p = Fraction(phase);
        var value = p < duty ? 1d : -1d;
        value += Blep(p, increment);
        value -= Blep(Fraction(p - duty + 1d), increment);
        return (float)value;
    }

    private static double Fraction(double phase) => phase - Math.Floor(phase);

    private static double Blep(double p, double dt)
    {
        if (dt <= 0d)
        {
            return 0d;
        }

        if (p < dt)
        {
            var t = p / dt;
            return (t + t) - (t * t) - 1d;
        }

        if (p > 1d - dt)
        {
            var t = (p - 1d) / dt;
            return (t * t) + t + t + 1d;
        }

        return 0d;
    }
}
