/*
 * Produces repeatable random numbers from four 32-bit state words that Reseed fills and NextUInt
 * advances. Every float, integer, direction and rotation is derived from NextUInt, so each draw
 * moves the one shared sequence. Changing how many draws a member takes, or their order, changes
 * all later results for a given seed.
 */
using System.Numerics;

namespace Slowblade.Engine.Mathematics;

/// <summary>
/// A seeded random source (xoshiro128**, seeded through SplitMix64): the same seed gives the same
/// sequence on every machine and runtime, which <see cref="System.Random"/> does not promise.
/// Not thread-safe; give each user its own.
/// </summary>
public sealed class RandomSource : IRandomSource
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public RandomSource(ulong seed)
    {
        Reseed(seed);
    }

    public void Reseed(ulong seed)
    {
        var x = seed;
        var a = SplitMix(ref x);
        var b = SplitMix(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        // An all-zero state would stay zero through every shift, xor and rotate, and NextUInt
        // would return 0 forever.
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the largest result is
    /// 16777215/16777216 and never rounds up to 1.
    /// </summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    public int Range(int min, int maxExclusive)
    {
        // An empty range returns without a draw, leaving the sequence where it was.
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (ulong)((long)maxExclusive - min);
        // Scales 32 bits to the span by taking the high half of a 64-bit product: Range(1, 7) with
        // a draw of 0x80000000 gives 1 + 3 = 4.
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    public float Range(float min, float max) => min + ((max - min) * Value);

    public Vector3 OnUnitSphere
    {
        get
        {
            // Equal slices of z cover equal areas of a sphere, so a uniform z and angle do not
            // crowd the poles.
            var z = (2f * Value) - 1f;
            var angle = Value * MathF.Tau;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    /// <summary>
    /// Volume grows with the cube of the radius, so the cube root keeps points from bunching at the
    /// centre.
    /// </summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.Tau;
            // Area grows with the radius squared, hence the square root.
            var r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
    }

    public Quaternion Rotation
    {
        get
        {
            // Shoemake's method: uniform over the rotation group.
            var u1 = Value;
            var u2 = Value * MathF.Tau;
            var u3 = Value * MathF.Tau;
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    private static ulong SplitMix(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
