using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// A metal enemy turns knives away until the one that sticks, so the bot does what a player who
/// has seen it does: it scribbles over the body until it has laid enough knives for the next
/// sticking one (and the hits it needs after that), with a few spare for misses, within the
/// budget of one use. The scribble is long, so it waits while a scout on the field still shrugs off
/// the slow motion (until its first wound): that one is dealt with first. In a wave it also waits
/// for the batch to teleport in.
/// </summary>
public sealed class MetalStrategy : AutoplayStrategy
{
    /// <summary>Knives laid beyond the count that sticks, for those that miss.</summary>
    public const int SpareKnives = 3;

    /// <summary>The most knives one trace spends on one metal enemy: the rest of a use's budget stays for the others.</summary>
    public const int MaxKnivesPerTrace = 24;

    private readonly WalkerStrategy walker = new();
    private readonly WaveEntrantStrategy wave = new();

    public override string Name => "metal";

    public override bool Claims(Enemy enemy) => enemy is EnemyMetal;

    public override bool WorthThrowingAt(Enemy enemy)
        => (!wave.Claims(enemy) || wave.WorthThrowingAt(enemy)) && !AnyResistingSlowMotion(enemy);

    /// <summary>True while a living scout of <paramref name="enemy"/>'s level still moves at its own pace in bullet time.</summary>
    public static bool AnyResistingSlowMotion(Enemy enemy)
    {
        if (enemy.GetComponentInParent<Level>(includeInactive: true) is not { } level)
        {
            return false;
        }

        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var other = enemies[i];
            if (other.IsAlive() && !other.dead && other.GameObject.ActiveInHierarchy
                && other is EnemyScout { slowResistanceLost: false })
            {
                return true;
            }
        }

        return false;
    }

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);

    public override int KnivesWanted(Enemy enemy) => enemy is EnemyMetal metal ? KnivesToKill(metal, BudgetOf(metal)) : 1;

    /// <summary>
    /// Knives to lay on <paramref name="metal"/> in one trace: the sticking knives its hit points
    /// still need, the glancing ones before them and the spares, at most
    /// <see cref="MaxKnivesPerTrace"/> and never so many that a use of <paramref name="budget"/>
    /// knives has none left for the others in the trace.
    /// </summary>
    public static int KnivesToKill(EnemyMetal metal, int budget)
    {
        var every = metal.StickEvery;
        var sticks = Math.Max(1, (metal.hp + every - 1) / every);
        var knives = metal.KnivesToNextStick + 1 + ((sticks - 1) * every) + SpareKnives;
        return Math.Clamp(knives, 1, Math.Max(1, Math.Min(MaxKnivesPerTrace, budget - OthersReserve)));
    }

    // Knives one use leaves for the other enemies of the trace.
    private const int OthersReserve = 4;

    private static int BudgetOf(Enemy enemy)
        => enemy.GetComponentInParent<Level>(includeInactive: true)?.Player?.BulletTime is { } gauge && gauge.IsAlive() ? gauge.MaxKnives : 30;
}
