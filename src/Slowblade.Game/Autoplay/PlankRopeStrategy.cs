using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// An enemy standing on a plank that hangs from ropes: one knife through the nearest rope drops
/// the plank and everyone on it, so the throw goes at the rope instead of at the enemy, when a
/// knife traced over the rope would fly through it.
/// </summary>
public sealed class PlankRopeStrategy : AutoplayStrategy
{
    private readonly WalkerStrategy walker = new();
    private readonly List<PlatformRope> ropes = new(8);
    private Level? ropesOf;

    public override string Name => "cut the plank's rope";

    public override bool Claims(Enemy enemy) => enemy is not EnemyBarrel && RopeUnder(enemy) is not null;

    public override Vector3 StrikePoint(Enemy enemy) => RopeUnder(enemy) is { } rope ? Along(rope, 0.5f) : walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
        => RopeUnder(enemy) is { } rope ? (Along(rope, 0.15f), Along(rope, 0.85f)) : walker.Body(enemy);

    /// <summary>The uncut rope nearest <paramref name="enemy"/> of the unbroken plank it stands on, or none.</summary>
    public PlatformRope? RopeUnder(Enemy enemy)
    {
        if (!enemy.IsAlive() || enemy.dead || enemy.IsPitFalling || enemy.GetComponentInParent<Level>(includeInactive: true) is not { } level)
        {
            return null;
        }

        if (!ReferenceEquals(level, ropesOf))
        {
            ropesOf = level;
            ropes.Clear();
            level.GameObject.GetComponentsInChildren(ropes, includeInactive: true);
        }

        var position = enemy.Transform.Position;
        PlatformRope? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < ropes.Count; i++)
        {
            var rope = ropes[i];
            if (!rope.IsAlive() || rope.cut || !rope.GameObject.ActiveInHierarchy || rope.platform is not { IsBroken: false } plank || !StandsOn(plank, position)
                || !GimmickReach.Reaches(level, Along(rope, 0.5f)))
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(rope.Transform.Position, position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = rope;
            }
        }

        return best;
    }

    // As the plank itself judges who falls with it: over its top and within half a unit of it in height.
    private static bool StandsOn(BreakablePlatform plank, Vector3 position)
    {
        var local = plank.Transform.InverseTransformPoint(position);
        return MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f && MathF.Abs(position.Y - plank.WalkableSurfaceY()) <= 0.5f;
    }

    private static Vector3 Along(PlatformRope rope, float t)
    {
        var transform = rope.Transform;
        var length = RopeCutFx.MeshHeight(transform) * MathF.Abs(transform.LossyScale.Y);
        return transform.Position + (transform.Up * length * (t - 0.5f));
    }
}
