using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Analytic two-bone IK (shoulder–elbow–hand, hip–knee–foot): bends the middle joint to the length
/// the target needs by the law of cosines, then swings the chain about its root onto the target. The chain stays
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
        if (ac == Vector3.Zero || Direction(target - a) == Vector3.Zero)
        {
            return;
        }

        var baBc0 = Acos(Vector3.Dot(Direction(a - b), Direction(c - b)));
        var baBc1 = Acos(((lat * lat) - (lab * lab) - (lcb * lcb)) / (-2f * lab * lcb));
        var axis = Vector3.Cross(ac, ab);
        axis = MathX.NormalizeOr(axis, Direction(bendAxis), 1e-8f);
        if (axis == Vector3.Zero)
        {
            return;
        }

        var rootLocal = root.LocalRotation;
        var midLocal = mid.LocalRotation;

        // Open or close the middle joint until the chain spans the target distance, in its current plane…
        var bend = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis, Quaternion.Inverse(mid.Rotation))), baBc1 - baBc0);
        mid.LocalRotation = Quaternion.Normalize(midLocal * bend);

        // …then swing the whole chain about the root so its end lands on the target.
        var swing = MathX.FromToRotation(end.Position - a, target - a);
        root.Rotation = swing * root.Rotation;
        if (weight < 1f)
        {
            root.LocalRotation = Quaternion.Slerp(rootLocal, root.LocalRotation, weight);
            mid.LocalRotation = Quaternion.Slerp(midLocal, mid.LocalRotation, weight);
        }
    }

    private static Vector3 Direction(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-7f ? v / l : Vector3.Zero;
    }

    private static float Acos(float x) => MathF.Acos(Math.Clamp(x, -1f, 1f));
}
