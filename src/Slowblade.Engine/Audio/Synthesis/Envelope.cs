namespace Slowblade.Engine.Audio.Synthesis;

/// <summary>Amplitude shapes of time in seconds, 0 to 1. Curves are smooth at their ends so that nothing they shape clicks.</summary>
public static class Envelope
{
    /// <summary>A raised-cosine rise over <paramref name="attack"/> then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t < attack)
        {
            return Rise(t / attack);
        }

        return MathF.Exp(-(t - attack) / MathF.Max(1e-4f, decay));
    }

    /// <summary>Attack, decay to a sustain level, hold until <paramref name="release"/> before <paramref name="length"/>, then release to 0 at the end.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float length)
    {
        if (t < 0f || t >= length)
        {
            return 0f;
        }

        float level;
        if (t < attack)
        {
            level = Rise(t / attack);
        }
        else if (t < attack + decay)
        {
            level = 1f - ((1f - sustain) * Rise((t - attack) / decay));
        }
        else
        {
            level = sustain;
        }

        var releaseStart = length - release;
        return t > releaseStart ? level * (1f - Rise((t - releaseStart) / release)) : level;
    }

    /// <summary>0 to 1 along half a cosine for x in [0, 1], clamped outside.</summary>
    public static float Rise(float x) => x <= 0f ? 0f : x >= 1f ? 1f : 0.5f - (0.5f * MathF.Cos(MathF.PI * x));
}
