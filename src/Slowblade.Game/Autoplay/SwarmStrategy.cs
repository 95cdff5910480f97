using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// A swarm enemy is a small figure: a knife at a grown walker's chest height flies over its head,
/// so the bot strikes it at the same share of its own height, read from its figure. Swarms close
/// in on the player together and bunch up, so a trace through them is drawn long.
/// </summary>
public sealed class SwarmStrategy : AutoplayStrategy
{
    private const float ChestShare = WalkerStrategy.ChestHeight / WalkerStrategy.BodyHeight;

    private readonly WaveEntrantStrategy wave = new();

    public override string Name => "swarm";

    public override bool Claims(Enemy enemy) => enemy is EnemySwarm;

    public override bool ComesInCrowds => true;

    public override bool WorthThrowingAt(Enemy enemy) => !wave.Claims(enemy) || wave.WorthThrowingAt(enemy);

    public override Vector3 StrikePoint(Enemy enemy) => enemy.Transform.Position + new Vector3(0f, StandingHeight(enemy) * ChestShare, 0f);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
        => (enemy.Transform.Position, enemy.Transform.Position + new Vector3(0f, StandingHeight(enemy), 0f));

    private static float StandingHeight(Enemy enemy)
        => enemy.GetComponentInChildren<Mannequin>(includeInactive: true) is { } figure && figure.scale > 0f
            ? figure.height * figure.scale * enemy.Transform.LocalScale.Y
            : WalkerStrategy.BodyHeight;
}
