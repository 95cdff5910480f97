namespace Slowblade.Engine.Audio;

/// <summary>
/// Level figures of a clip, all channels together: peak and RMS (linear and dBFS), DC offset (the
/// mean sample), the first and last frames' largest absolute sample, and for loops the jump across
/// the wrap (largest channel difference between the last and the first frame) next to the largest
/// step between neighbouring frames inside the clip: a seamless loop jumps no more at its wrap than
/// it does anywhere inside.
/// </summary>
public readonly record struct AudioLevels(
    string Name,
    float LengthSeconds,
    float Peak,
    float Rms,
    float Dc,
    float FirstSample,
    float LastSample,
    float WrapJump,
    float LargestStep)
{
    public float PeakDb => ToDecibels(Peak);

    public float RmsDb => ToDecibels(Rms);

    /// <summary>20·log10(value), with −inf for silence.</summary>
    public static float ToDecibels(float value) => value > 0f ? 20f * MathF.Log10(value) : float.NegativeInfinity;

    public static AudioLevels Measure(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var s = clip.Samples;
        var c = clip.Channels;
        var peak = 0f;
        double sum = 0;
        double squares = 0;
        for (var i = 0; i < s.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            sum += s[i];
            squares += (double)s[i] * s[i];
        }

        var first = 0f;
        var last = 0f;
        var jump = 0f;
        if (s.Length >= c)
        {
            for (var ch = 0; ch < c; ch++)
            {
                var a = s[ch];
                var b = s[s.Length - c + ch];
                first = MathF.Max(first, MathF.Abs(a));
                last = MathF.Max(last, MathF.Abs(b));
                jump = MathF.Max(jump, MathF.Abs(b - a));
            }
        }

        var step = 0f;
        for (var i = c; i < s.Length; i++)
        {
            step = MathF.Max(step, MathF.Abs(s[i] - s[i - c]));
        }

        var n = Math.Max(1, s.Length);
        return new AudioLevels(clip.Name, clip.Length, peak, (float)Math.Sqrt(squares / n), (float)(sum / n), first, last, jump, step);
    }
}
