using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Analytic two-bone IK (shoulder–elbow–hand, hip–knee–foot): bends the middle joint to the length
/// the target needs by the law of cosines, then swings the chain onto the target. The chain stays
/// in its current bending plane; a straight chain bends about <c>bendAxis</c>. Targets out of reach
/// stretch the chain straight towards them. Never allocates.
/// </summary>
public static class TwoBoneIK
{
    private const float Slack = 1e-4f;

    public static void Solve(Transform root, Transform mid, Transform end, Vector3 target, Vector3 bendAxis, float weight)
    {
        var a = root.Position;
        var b = mid.Position;
        var c = end.Position;
        var lab = Vector3.Distance(a, b);
        var lcb = Vector3.Distance(b, c);
        if (lab < 1e-6f || lcb < 1e-6f)
        {
            return;
        }

        var lat = Math.Clamp(Vector3.Distance(a, target), Slack, lab + lcb - Slack);
        var ac = Direction(c - a);
        var ab = Direction(b - a);
        var at = Direction(target - a);
        if (ac == Vector3.Zero || at == Vector3.Zero)
        {
            return;
        }

        var acAb0 = Acos(Vector3.Dot(ac, ab));
        var baBc0 = Acos(Vector3.Dot(Direction(a - b), Direction(c - b)));
        var acAt0 = Acos(Vector3.Dot(ac, at));
        var acAb1 = Acos(((lcb * lcb) - (lab * lab) - (lat * lat)) / (-2f * lab * lat));
        var baBc1 = Acos(((lat * lat) - (lab * lab) - (lcb * lcb)) / (-2f * lab * lcb));

        var axis0 = Vector3.Cross(ac, ab);
        axis0 = axis0.LengthSquared() > 1e-8f ? Vector3.Normalize(axis0) : Direction(bendAxis);
        if (axis0 == Vector3.Zero)
        {
            return;
        }

        var axis1 = Vector3.Cross(ac, at);
        var rootWorld = root.Rotation;
        var midWorld = mid.Rotation;
        var rootInverse = Quaternion.Inverse(rootWorld);
        var r0 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis0, rootInverse)), acAb1 - acAb0);
        var r1 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis0, Quaternion.Inverse(midWorld))), baBc1 - baBc0);
        var r2 = axis1.LengthSquared() > 1e-10f
            ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(Vector3.Normalize(axis1), rootInverse)), acAt0)
            : Quaternion.Identity;

        var rootLocal = root.LocalRotation;
        var midLocal = mid.LocalRotation;
        var solvedRoot = Quaternion.Normalize(rootLocal * (r0 * r2));
        var solvedMid = Quaternion.Normalize(midLocal * r1);
        root.LocalRotation = weight >= 1f ? solvedRoot : Quaternion.Slerp(rootLocal, solvedRoot, weight);
        mid.LocalRotation = weight >= 1f ? solvedMid : Quaternion.Slerp(midLocal, solvedMid, weight);
    }

    private static Vector3 Direction(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-7f ? v / l : Vector3.Zero;
    }

    private static float Acos(float x) => MathF.Acos(Math.Clamp(x, -1f, 1f));
}
