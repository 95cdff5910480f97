using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// Bombers first: an enemy the blast of a living bomber beside it would kill is left to that
/// blast, so the throw goes into the bomber and spends no knife on its neighbours. Bombers
/// themselves, and anyone the blast would not kill, are played as walkers.
/// </summary>
public sealed class BomberStrategy : AutoplayStrategy
{
    private readonly WalkerStrategy walker = new();

    public override string Name => "bomber first";

    public override bool Claims(Enemy enemy) => enemy is not EnemyBomber && BlastThatTakes(enemy) is not null;

    public override bool WorthThrowingAt(Enemy enemy) => BlastThatTakes(enemy) is null;

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);

    /// <summary>A living bomber on the field whose blast would kill <paramref name="enemy"/>, or none.</summary>
    public static EnemyBomber? BlastThatTakes(Enemy enemy)
    {
        if (enemy.GetComponentInParent<Level>(includeInactive: true) is not { } level)
        {
            return null;
        }

        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is EnemyBomber { dead: false } bomber && bomber != enemy && bomber.GameObject.ActiveInHierarchy
                && bomber.explosionDamage >= enemy.hp && !enemy.IsInvulnerable
                && Vector3.Distance(bomber.ExplosionPoint, enemy.Transform.Position) <= bomber.explosionDamageRadius * 0.9f)
            {
                return bomber;
            }
        }

        return null;
    }
}
