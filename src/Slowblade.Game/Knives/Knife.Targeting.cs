using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;

namespace Slowblade.Game.Knives;

public sealed partial class Knife
{
    private const float GimmickAimRadius = 0.2f;
    private const float GimmickAimDistance = 40f;

    // The knife's own buffer keeps the sweep allocation-free.
    private readonly RaycastHit[] aimHits = new RaycastHit[64];

    /// <summary>
    /// True when the line of fire meets a stage gimmick (a rope, plank, ball or portal) before an
    /// enemy or a solid collider: such a knife flies without aim assist or homing.
    /// </summary>
    public bool DetectGimmickAim(Vector3 origin, Vector3 dir)
    {
        var physics = Engine.Physics;
        var count = physics.SphereCastAll(origin, GimmickAimRadius, dir, GimmickAimDistance, aimHits, includeTriggers: true);
        for (var i = 0; i < count; i++)
        {
            var verdict = ClassifyAimHit(aimHits[i].Collider);
            if (verdict != AimVerdict.PassThrough)
            {
                Array.Clear(aimHits, 0, count);
                return verdict == AimVerdict.Gimmick;
            }
        }

        Array.Clear(aimHits, 0, count);
        return false;
    }

    /// <summary>
    /// The point of <paramref name="enemy"/>'s body column (from its feet up to its
    /// <see cref="Enemy.BodyColumnHeight"/>) that the line of fire passes nearest: a knife thrown at a chest is measured
    /// against that chest, not against the feet below it, which from above would favour an enemy
    /// farther back.
    /// </summary>
    public static Vector3 AssistAimPoint(Enemy enemy, Vector3 position, Vector3 forward)
    {
        var feet = enemy.Transform.Position;
        var flatForward = new Vector2(forward.X, forward.Z);
        var flatLengthSquared = flatForward.LengthSquared();
        if (flatLengthSquared < 0.000001f)
        {
            return feet;
        }

        var along = Vector2.Dot(new Vector2(feet.X - position.X, feet.Z - position.Z), flatForward) / flatLengthSquared;
        var height = Math.Clamp(position.Y + (forward.Y * along) - feet.Y, 0f, enemy.BodyColumnHeight);
        return feet + new Vector3(0f, height, 0f);
    }

    /// <summary>The targetable enemy nearest the line of fire within <paramref name="coneDeg"/> of the knife's forward; the first of equals wins.</summary>
    public Enemy? FindAssistTarget(IReadOnlyList<Enemy>? enemies, float coneDeg)
    {
        if (enemies is null || coneDeg <= 0f)
        {
            return null;
        }

        var best = MathF.Cos(coneDeg * MathX.Deg2Rad);
        Enemy? chosen = null;
        var position = Transform.Position;
        var forward = Transform.Forward;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!IsTargetable(enemy))
            {
                continue;
            }

            var to = AssistAimPoint(enemy, position, forward) - position;
            if (to.LengthSquared() < 0.0001f)
            {
                continue;
            }

            var cosine = Vector3.Dot(forward, Vector3.Normalize(to));
            if (cosine > best)
            {
                best = cosine;
                chosen = enemy;
            }
        }

        return chosen;
    }

    /// <summary>
    /// The targetable enemy in front of the knife with the smallest sideways offset from its line
    /// of flight, measured flat; the first of equals wins. A knife thrown straight along +z
    /// measures world x. Knives hang close to the camera and fan out toward the enemies, so the
    /// line matters: an off-centre throw locks the enemy it was aimed at, not the one whose x is
    /// nearest a knife that hangs near the middle.
    /// </summary>
    public Enemy? FindHomingTarget(IReadOnlyList<Enemy>? enemies)
    {
        if (enemies is null)
        {
            return null;
        }

        var position = Transform.Position;
        var forward = Transform.Forward;
        var flat = new Vector2(forward.X, forward.Z);
        flat = flat.LengthSquared() > 0.0001f ? Vector2.Normalize(flat) : Vector2.UnitY;
        var best = float.PositiveInfinity;
        Enemy? chosen = null;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!IsTargetable(enemy))
            {
                continue;
            }

            var enemyPosition = enemy.Transform.Position;
            if (Vector3.Dot(forward, enemyPosition - position) <= 0f)
            {
                continue;
            }

            var to = enemyPosition - position;
            var dx = MathF.Abs((flat.Y * to.X) - (flat.X * to.Z));
            if (dx < best)
            {
                best = dx;
                chosen = enemy;
            }
        }

        return chosen;
    }

    /// <summary>Present, active, alive, a homing target, and either vulnerable to this knife or behind a raised shield (which still draws knives).</summary>
    public bool IsTargetable(Enemy? enemy)
        => enemy.IsAlive()
            && enemy.GameObject.ActiveInHierarchy
            && !enemy.dead
            && enemy.IsHomingTarget
            && (!enemy.IsInvulnerableTo(this) || enemy is EnemyShield { IsBlocking: true });

    private static AimVerdict ClassifyAimHit(Collider? collider)
    {
        if (!collider.IsAlive() || collider.GetComponentInParent<Knife>(includeInactive: true) is not null)
        {
            return AimVerdict.PassThrough;
        }

        if (collider.GetComponentInParent<BarrelRope>(includeInactive: true) is not null
            || collider.GetComponentInParent<PlatformRope>(includeInactive: true) is not null
            || collider.GetComponentInParent<BreakablePlatform>(includeInactive: true) is not null
            || collider.GetComponentInParent<RollingBall>(includeInactive: true) is not null
            || collider.GetComponentInParent<WarpPortal>(includeInactive: true) is not null)
        {
            return AimVerdict.Gimmick;
        }

        if (collider.GetComponentInParent<Enemy>(includeInactive: true) is not null || !collider.IsTrigger)
        {
            return AimVerdict.Blocked;
        }

        return AimVerdict.PassThrough;
    }

    private enum AimVerdict
    {
        PassThrough,
        Gimmick,
        Blocked,
    }
}
