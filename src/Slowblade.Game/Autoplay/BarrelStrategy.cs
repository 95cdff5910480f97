using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// Barrels are thrown at only when they pay: a carried barrel at once (it takes its carrier and
/// whoever walks beside it), a hanging one by cutting its rope once someone walks under it, any
/// other held barrel (or a hanging one whose rope no knife would reach) once someone is in its blast, and a barrel rolling loose always, before it
/// reaches the player. Enemies such a barrel is about to take are left to it; everyone else is
/// played by the strategies after this one.
/// </summary>
public sealed class BarrelStrategy : AutoplayStrategy
{
    /// <summary>How near on the flat an enemy must walk to count as under a hanging barrel.</summary>
    public const float UnderReach = 1.3f;

    // The blast is judged a little short of its reach: the enemy walks on while the knife flies.
    private const float BlastMargin = 0.8f;

    private readonly WalkerStrategy walker = new();
    private readonly List<BarrelRope> ropes = new(8);
    private Level? ropesOf;

    public override string Name => "barrel";

    public override bool Claims(Enemy enemy) => enemy is EnemyBarrel || BarrelThatTakes(enemy) is not null;

    public override bool WorthThrowingAt(Enemy enemy)
        => enemy is EnemyBarrel barrel ? barrel.Released || Ready(barrel) : BarrelThatTakes(enemy) is null;

    public override Vector3 StrikePoint(Enemy enemy)
    {
        if (enemy is not EnemyBarrel barrel)
        {
            return walker.StrikePoint(enemy);
        }

        return RopeOf(barrel) is { } rope ? Along(rope, 0.7f) : barrel.Transform.Position;
    }

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
    {
        if (enemy is not EnemyBarrel barrel)
        {
            return walker.Body(enemy);
        }

        if (RopeOf(barrel) is { } rope)
        {
            return (Along(rope, 0.5f), Along(rope, 0.9f));
        }

        var centre = barrel.Transform.Position;
        var half = new Vector3(0f, barrel.drumRadius, 0f);
        return (centre - half, centre + half);
    }

    /// <summary>A barrel the bot would use now whose blast would take <paramref name="enemy"/>, or none.</summary>
    public EnemyBarrel? BarrelThatTakes(Enemy enemy)
    {
        if (enemy is EnemyBarrel || enemy.IsInvulnerable || enemy.GetComponentInParent<Level>(includeInactive: true) is not { } level)
        {
            return null;
        }

        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is EnemyBarrel { dead: false, Released: false } barrel && barrel.GameObject.ActiveInHierarchy
                && Takes(barrel, enemy) && Ready(barrel))
            {
                return barrel;
            }
        }

        return null;
    }

    // A hanging barrel waits for someone under it; a carried one goes at once; any other for someone in its blast.
    private bool Ready(EnemyBarrel barrel)
    {
        if (barrel.holder is not null)
        {
            return true;
        }

        var under = RopeOf(barrel) is not null;
        if (barrel.GetComponentInParent<Level>(includeInactive: true) is not { } level)
        {
            return false;
        }

        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var other = enemies[i];
            if (other is EnemyBarrel || !other.IsAlive() || other.dead || !other.GameObject.ActiveInHierarchy || other.IsPitFalling)
            {
                continue;
            }

            if (under ? Flat(other.Transform.Position - barrel.Transform.Position).Length() <= UnderReach : Takes(barrel, other))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Takes(EnemyBarrel barrel, Enemy enemy)
        => Vector3.Distance(barrel.Transform.Position, enemy.Transform.Position) <= barrel.explosionDamageRadius * BlastMargin;

    // The uncut rope the barrel hangs from, or none.
    private BarrelRope? RopeOf(EnemyBarrel barrel)
    {
        var level = barrel.GetComponentInParent<Level>(includeInactive: true);
        if (!ReferenceEquals(level, ropesOf))
        {
            ropesOf = level;
            ropes.Clear();
            if (level is not null)
            {
                level.GameObject.GetComponentsInChildren(ropes);
            }
        }

        for (var i = 0; i < ropes.Count; i++)
        {
            if (ropes[i].IsAlive() && !ropes[i].cut && ropes[i].barrel == barrel)
            {
                return level is not null && GimmickReach.Reaches(level, Along(ropes[i], 0.7f)) ? ropes[i] : null;
            }
        }

        return null;
    }

    private static Vector3 Along(BarrelRope rope, float t)
    {
        var transform = rope.Transform;
        var length = RopeCutFx.MeshHeight(transform) * MathF.Abs(transform.LossyScale.Y);
        return transform.Position + (transform.Up * length * (t - 0.5f));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
