namespace Slowblade.Engine.Audio.Synthesis;

/// <summary>
/// A seeded generator for synthesis (SplitMix64): the same seed gives the same sequence on every
/// machine and run, which is what makes generated clips byte-identical.
/// </summary>
public struct SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed)
    {
        state = seed;
    }

    public ulong NextBits()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextBits() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public float NextSigned() => (NextFloat() * 2f) - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());
}
