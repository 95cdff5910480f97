/*
 * Pins down the conventions and edge cases of the vector and rotation helpers: +Y is up, +Z is
 * forward, angles are in degrees, and a positive yaw turns forward towards +X. Rotations are
 * mostly checked by where they send a vector, because that is what callers see. Many cases feed in
 * zero, opposite or parallel vectors, where the usual formulas would divide by zero or lack an
 * axis.
 */
using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Tests.Mathematics;

public sealed class MathXTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// A NaN in the result fails too, since comparing a NaN distance with the tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Positive pitch turns forward down, and positive roll turns +X up. The last case fixes the
    /// order: roll takes +Y to -X, then yaw takes -X to +Z. Yaw first would leave +Y alone, and the
    /// roll would then end at -X.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(-30f, 0f, 0f, 0f, 0f, 1f, 0f, 0.5f, 0.8660254f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 90f, 90f, 0f, 1f, 0f, 0f, 0f, 1f)]
    public void Euler_TurnsVectorsByTheGameConvention(float pitch, float yaw, float roll, float x, float y, float z, float ex, float ey, float ez)
        => Near(V(ex, ey, ez), Vector3.Transform(V(x, y, z), MathX.Euler(pitch, yaw, roll)));

    /// <summary>
    /// Angles come back between 0 and 360, so 350 stays 350 and does not turn into -10.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f, 40f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(0f, 270f, 5f)]
    public void ToEuler_InvertsEuler(float pitch, float yaw, float roll)
        => Near(V(pitch, yaw, roll), MathX.ToEuler(MathX.Euler(pitch, yaw, roll)), 1e-2f);

    /// <summary>
    /// The direction need not have length 1: (0, 0, 5) is the same look as (0, 0, 1). Looking down
    /// and forward in equal parts is a pitch of +45.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, -1f, 1f, 45f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 0f)]
    public void LookRotation_MatchesEulerOfTheSameLook(float x, float y, float z, float pitch, float yaw, float roll)
    {
        var look = MathX.LookRotation(V(x, y, z));
        Assert.True(MathX.Angle(MathX.Euler(pitch, yaw, roll), look) < 0.05f);
        Near(Vector3.Normalize(V(x, y, z)), Vector3.Transform(Vector3.UnitZ, look));
    }

    [Fact]
    public void LookRotation_ZeroOrParallelToUp_StaysFinite()
    {
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
        // Looking straight up leaves the cross product with up at zero, so the roll is arbitrary;
        // only the forward direction is checked.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitY)));
    }

    /// <summary>
    /// Opposite vectors have no single turning axis, as any perpendicular one will do. The test
    /// therefore checks where the vector lands, not which quaternion came back.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -3f)]
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f)]
    public void FromToRotation_TurnsFromOntoTo(float ax, float ay, float az, float bx, float by, float bz)
    {
        var from = V(ax, ay, az);
        var to = V(bx, by, bz);
        Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), MathX.FromToRotation(from, to)));
    }

    /// <summary>
    /// The last case has a zero axis, which must give no rotation at all.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(45f, 0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f)]
    public void AngleAxis_TurnsAboutTheAxis(float degrees, float ax, float ay, float az, float x, float y, float z, float ex, float ey, float ez)
        => Near(V(ex, ey, ez), Vector3.Transform(V(x, y, z), MathX.AngleAxis(degrees, V(ax, ay, az))));

    /// <summary>
    /// The plain angle has no sign, while the signed one is positive from forward to right and
    /// negative the other way. Opposite vectors give +180, and a zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 90f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f)]
    public void AngleAndSignedAngle_AboutUp_TurningRightIsPositive(float ax, float ay, float az, float bx, float by, float bz, float angle, float signed)
    {
        Assert.Equal(angle, MathX.Angle(V(ax, ay, az), V(bx, by, bz)), 3);
        Assert.Equal(signed, MathX.SignedAngle(V(ax, ay, az), V(bx, by, bz), Vector3.UnitY), 3);
    }

    /// <summary>
    /// A step of 200 stops at the target 90 degrees away and does not overshoot. The turned and
    /// remaining angles must add up to 90, which also rules out turning the wrong way.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(200f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_StepsAtMostTheGivenAngle(float maxDegrees, float expectedAngle)
    {
        var from = Quaternion.Identity;
        var to = MathX.Euler(0f, 90f, 0f);
        var turned = MathX.RotateTowards(from, to, maxDegrees);
        Assert.Equal(expectedAngle, MathX.Angle(from, turned), 2);
        Assert.Equal(90f - expectedAngle, MathX.Angle(turned, to), 2);
    }

    /// <summary>
    /// Length and direction blend separately: halfway from length 1 to 2 is 1.5 at 45 degrees, or
    /// 1.0606602 on each axis. A t of 2 is clamped to the end, and a zero start takes the other
    /// vector's direction, so a quarter of length 4 is 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 2f, 0.5f, 1.0606602f, 0f, 1.0606602f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 2f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 4f, 0.25f, 0f, 0f, 1f)]
    public void Slerp_InterpolatesDirectionAndLength(float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
        => Near(V(ex, ey, ez), MathX.Slerp(V(ax, ay, az), V(bx, by, bz), t));

    /// <summary>
    /// A vector of length 1e-12 counts as zero and is not blown up to length 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-12f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    public void SafeNormalize_KeepsZeroAtZero(float x, float y, float z, float ex, float ey, float ez)
        => Near(V(ex, ey, ez), MathX.SafeNormalize(V(x, y, z)), 1e-6f);

    /// <summary>
    /// Height is dropped before the length is measured. (0.005, 2, 0.005) is only about 0.007 long
    /// on the ground, below 0.01, so the fallback -Z is returned, while 0.02 is long enough to keep
    /// its direction.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, -7f, 0f, 0f, 0f, -1f)]
    [InlineData(0.005f, 2f, 0.005f, 0f, 0f, -1f)]
    [InlineData(-0.02f, 0f, 0f, -1f, 0f, 0f)]
    public void FlatDirectionOr_DropsHeight_FallsBackBelowACentimetre(float x, float y, float z, float ex, float ey, float ez)
        => Near(V(ex, ey, ez), MathX.FlatDirectionOr(V(x, y, z), -Vector3.UnitZ), 1e-6f);

    /// <summary>
    /// The limit is a squared length: 0.005 squared is 0.000025, which is below 1e-4 and falls back
    /// to +X, but above 1e-8 and so keeps its direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.005f, 0f, 1e-4f, 1f, 0f, 0f)]
    [InlineData(0f, 0.005f, 0f, 1e-8f, 0f, 1f, 0f)]
    [InlineData(0f, 2f, 0f, 1e-4f, 0f, 1f, 0f)]
    public void NormalizeOr_FallsBackAtOrBelowTheGivenLength(float x, float y, float z, float minLengthSquared, float ex, float ey, float ez)
        => Near(V(ex, ey, ez), MathX.NormalizeOr(V(x, y, z), Vector3.UnitX, minLengthSquared), 1e-6f);
}
