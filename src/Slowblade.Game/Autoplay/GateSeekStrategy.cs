using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// An enemy behind a multiplier gate: knives that fly through the gate come out multiplied, so the
/// bot throws through the opening. Where the line from the camera to the enemy crosses the gate
/// near one of its posts, or just outside it, the aim moves sideways until that line passes inside
/// the opening by <see cref="EdgeMargin"/>; where it would pass over the bar (a high camera and a
/// far enemy), the aim moves down the enemy's body until it passes under it, as far as the body
/// reaches. The knives home onto the enemy from there and the copies fanning out of the gate onto
/// whoever stands beside it. An enemy whose line passes far outside every gate is left to the next
/// strategy.
/// </summary>
public sealed class GateSeekStrategy : AutoplayStrategy
{
    /// <summary>How far inside a post the line is kept, world units.</summary>
    public const float EdgeMargin = 0.35f;

    /// <summary>How far outside the opening a line may pass and still be pulled in, world units.</summary>
    public const float ReachMargin = 0.8f;

    // Half the opening of a gate whose trigger cannot be read.
    private const float DefaultHalfWidth = 1.5f;
    private const float DefaultOpeningHeight = 3f;

    // The aim stays this far inside the ends of the body's column.
    private const float BodyInset = 0.25f;

    private readonly WalkerStrategy walker = new();
    private readonly List<MultiplierGate> gates = new(4);

    public override string Name => "through a gate";

    public override bool Claims(Enemy enemy) => TryAim(enemy, out _);

    public override Vector3 StrikePoint(Enemy enemy)
        => TryAim(enemy, out var shift) ? walker.StrikePoint(enemy) + shift : walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
    {
        var (low, high) = walker.Body(enemy);
        return TryAim(enemy, out var shift) ? (low + shift, high + shift) : (low, high);
    }

    /// <summary>
    /// True when a gate stands between <paramref name="eye"/> and <paramref name="strike"/> and the
    /// line between them passes its opening, or within <see cref="ReachMargin"/> of it;
    /// <paramref name="shift"/> is then the flat sideways move of the strike point that brings the
    /// line inside the opening (zero when it already is), and the move up or down within
    /// <paramref name="bodyLowY"/> … <paramref name="bodyHighY"/> that brings it under the bar of a
    /// gate <paramref name="openingHeight"/> high, or over its sill.
    /// </summary>
    public static bool TryShiftThrough(Vector3 eye, Vector3 strike, Vector3 gatePosition, Vector3 gateForward, float halfWidth, float openingHeight, float bodyLowY, float bodyHighY, out Vector3 shift)
    {
        shift = Vector3.Zero;
        var normal = new Vector3(gateForward.X, 0f, gateForward.Z);
        if (normal.LengthSquared() < 1e-6f)
        {
            return false;
        }

        normal = Vector3.Normalize(normal);
        var toStrike = strike - eye;
        var eyeSide = Vector3.Dot(gatePosition - eye, normal);
        var along = Vector3.Dot(toStrike, normal);
        if (MathF.Abs(along) < 1e-4f)
        {
            return false;
        }

        var t = eyeSide / along;
        if (t <= 0.05f || t >= 1f)
        {
            return false;
        }

        var right = new Vector3(normal.Z, 0f, -normal.X);
        var lateral = Vector3.Dot(eye + (toStrike * t) - gatePosition, right);
        var inner = MathF.Max(halfWidth - EdgeMargin, 0f);
        if (MathF.Abs(lateral) > halfWidth + ReachMargin)
        {
            return false;
        }

        var clamped = Math.Clamp(lateral, -inner, inner);

        // A move of the crossing by d at the gate is a move by d / t at the enemy's distance.
        shift = right * ((clamped - lateral) / t);
        var crossingY = eye.Y + (toStrike.Y * t) - gatePosition.Y;
        var top = MathF.Max(openingHeight - EdgeMargin, EdgeMargin);
        var wanted = Math.Clamp(crossingY, EdgeMargin, top);
        if (wanted != crossingY)
        {
            var y = eye.Y + ((gatePosition.Y + wanted - eye.Y) / t);
            shift.Y = Math.Clamp(y, bodyLowY, bodyHighY) - strike.Y;
        }

        return true;
    }

    private bool TryAim(Enemy enemy, out Vector3 shift)
    {
        shift = Vector3.Zero;
        if (enemy.GetComponentInParent<Level>(includeInactive: true) is not { } level || level.LevelCamera is not { } camera || !camera.IsAlive())
        {
            return false;
        }

        gates.Clear();
        level.GameObject.GetComponentsInChildren(gates);
        var eye = camera.Transform.Position;
        var strike = walker.StrikePoint(enemy);
        var (low, high) = walker.Body(enemy);
        var found = false;
        var best = float.MaxValue;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (!gate.IsAlive() || !gate.GameObject.ActiveInHierarchy || gate.multiplier <= 1
                || !TryShiftThrough(eye, strike, gate.Transform.Position, gate.Transform.Forward, HalfWidthOf(gate), OpeningHeightOf(gate), low.Y + BodyInset, high.Y - BodyInset, out var candidate))
            {
                continue;
            }

            if (candidate.LengthSquared() < best)
            {
                best = candidate.LengthSquared();
                shift = candidate;
                found = true;
            }
        }

        gates.Clear();
        return found;
    }

    private static float OpeningHeightOf(MultiplierGate gate)
        => gate.GameObject.GetComponent<BoxCollider>() is { } box
            ? (box.center.Y + (0.5f * box.size.Y)) * MathF.Abs(gate.Transform.LossyScale.Y)
            : DefaultOpeningHeight;

    private static float HalfWidthOf(MultiplierGate gate)
        => gate.GameObject.GetComponent<BoxCollider>() is { } box
            ? 0.5f * box.size.X * MathF.Abs(gate.Transform.LossyScale.X)
            : DefaultHalfWidth;
}
