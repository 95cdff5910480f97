/*
 * Checks animation curves, colour gradients and the seeded random source against fixed values and
 * ranges. Curves and gradients get their keys out of order on purpose, since evaluation depends on
 * them being sorted by time. The random test first compares sources by seed and then draws many
 * values to check bounds and spread.
 */
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Tests.Mathematics;

public sealed class CurveAndRandomTests
{
    /// <summary>
    /// The ease is 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625. The wrapped cases all come
    /// back to that point: 1.25 and -0.75 loop to 0.25, and 1.75 bounces back to 2 - 1.75.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, -1f, 0f)]
    [InlineData(CurveWrapMode.Clamp, 0.5f, 0.5f)]
    [InlineData(CurveWrapMode.Clamp, 0.25f, 0.15625f)]
    [InlineData(CurveWrapMode.Clamp, 3f, 1f)]
    [InlineData(CurveWrapMode.Loop, 1.25f, 0.15625f)]
    [InlineData(CurveWrapMode.Loop, -0.75f, 0.15625f)]
    [InlineData(CurveWrapMode.PingPong, 1.75f, 0.15625f)]
    public void EaseInOut_EvaluatesHermiteAndWraps(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Curve_UsesTangentsScaledByTheSegmentLength_AndFindsTheRightSegment()
    {
        var linear = AnimationCurve.Linear(0f, 2f, 4f, 10f);
        Assert.Equal(6f, linear.Evaluate(2f), 5);

        var curve = new AnimationCurve(new Keyframe(2f, 1f), new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 5f, 0f, 0f));
        curve.AddKey(new Keyframe(3f, 1f));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1f), 5);
        // Halfway between the keys at 1 and 2, with flat tangents, the result is the mean of 5 and
        // 1.
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
        Assert.Equal(1f, curve.Evaluate(2.5f), 5);
        // No keys and a NaN time both give 0 instead of an exception or a NaN that would spread.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(0f, curve.Evaluate(float.NaN));
    }

    /// <summary>
    /// At 0.25, halfway between the keys, Blend mixes red with green 2 into (0.5, 1, 0), so
    /// channels above 1 are not clamped. Fixed holds the earlier key, which is still red with alpha
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 0f, 0f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.5f, 1f, 0f, 0.5f)]
    [InlineData(GradientMode.Blend, 1f, 0f, 2f, 0f, 1f)]
    [InlineData(GradientMode.Fixed, 0.25f, 1f, 0f, 0f, 0f)]
    public void Gradient_BlendsColourAndAlphaKeysApart(GradientMode mode, float time, float r, float g, float b, float a)
    {
        var gradient = new Gradient { Mode = mode };
        gradient.SetKeys(
            [new GradientColorKey(new Color(0f, 2f, 0f), 0.5f), new GradientColorKey(Color.Red, 0f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.5f)]);
        Assert.Equal(new Color(r, g, b, a), gradient.Evaluate(time));
    }

    [Fact]
    public void RandomSource_IsDeterministicPerSeed_AndStaysInRange()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var same = true;
        var differs = false;
        for (var i = 0; i < 100; i++)
        {
            var x = a.NextUInt();
            // These compound operators do not short-circuit, so all three sources draw on each
            // turn and stay in step.
            same &= x == b.NextUInt();
            differs |= x != c.NextUInt();
        }

        var hits = new int[3];
        for (var i = 0; i < 2000; i++)
        {
            // The integer upper bound is excluded, so the results are -1, 0 and 1, and adding 1
            // makes them indexes into hits.
            var n = a.Range(-1, 2);
            Assert.InRange(n, -1, 1);
            hits[n + 1]++;
            Assert.InRange(a.Range(2f, 5f), 2f, 5f);
            // 0.99999994 is the largest float below 1, so Value may not return 1 itself.
            Assert.InRange(a.Value, 0f, 0.99999994f);
            Assert.Equal(1f, a.OnUnitSphere.Length(), 4);
            Assert.InRange(a.InsideUnitSphere.Length(), 0f, 1.0001f);
            Assert.InRange(a.InsideUnitCircle.Length(), 0f, 1.0001f);
            Assert.Equal(1f, a.Rotation.Length(), 4);
        }

        Assert.True(same);
        Assert.True(differs);
        // An even spread would be about 667 each. The seed is fixed, so the counts do not change
        // from run to run.
        Assert.All(hits, h => Assert.InRange(h, 550, 780));
        // An empty range returns its lower bound.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(new RandomSource(1).NextUInt(), new RandomSource(1).NextUInt());
    }
}
