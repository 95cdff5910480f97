using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// The small pieces a splitter bursts into: struck in their own, lower chest once every piece on
/// the field has landed (in the air they are still flying apart, and one trace then takes them
/// all instead of a throw per landing).
/// </summary>
public sealed class SplitterChildStrategy : AutoplayStrategy
{
    /// <summary>Share of the figure's height the knives should strike at.</summary>
    public const float ChestShare = 0.65f;

    public override string Name => "splitter piece";

    public override bool Claims(Enemy enemy) => enemy is EnemySplitterChild;

    public override bool WorthThrowingAt(Enemy enemy)
    {
        if (enemy.GetComponentInParent<Level>(includeInactive: true) is not { } level)
        {
            return enemy is EnemySplitterChild { airborne: false, slowResistRemaining: <= 0f };
        }

        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] is EnemySplitterChild { dead: false } piece && piece.GameObject.ActiveInHierarchy && (piece.airborne || piece.slowResistRemaining > 0f))
            {
                return false;
            }
        }

        return true;
    }

    public override Vector3 StrikePoint(Enemy enemy) => enemy.Transform.Position + new Vector3(0f, FigureHeight(enemy) * ChestShare, 0f);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
        => (enemy.Transform.Position, enemy.Transform.Position + new Vector3(0f, FigureHeight(enemy), 0f));

    /// <summary>The standing height of the figure the enemy is drawn as, world units; a walker's without one.</summary>
    public static float FigureHeight(Enemy enemy)
        => enemy.GetComponentInChildren<Mannequin>() is { } figure
            ? figure.height * figure.Transform.LossyScale.Y
            : WalkerStrategy.BodyHeight;
}
