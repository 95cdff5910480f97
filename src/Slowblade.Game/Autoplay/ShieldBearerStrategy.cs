using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// A shield bearer with its shield intact: knives only hurt it while it walks, so the bot waits for
/// the shield to come down and throws only while enough of the walk is left for the trace and the
/// flight. With the shield gone it is a walker. In a wave it also waits for the batch to finish
/// teleporting in, as every wave entrant does.
/// </summary>
public sealed class ShieldBearerStrategy : AutoplayStrategy
{
    /// <summary>Scaled seconds of walking the bot wants left when it starts a trace.</summary>
    public const float WalkLeftToThrow = 0.8f;

    private readonly WalkerStrategy walker = new();
    private readonly WaveEntrantStrategy wave = new();

    public override string Name => "shield bearer";

    public override bool Claims(Enemy enemy) => enemy is EnemyShield;

    public override bool WorthThrowingAt(Enemy enemy)
        => (!wave.Claims(enemy) || wave.WorthThrowingAt(enemy))
            && (enemy is not EnemyShield shield || shield.ShieldBroken
                || (!shield.IsBlocking && shield.walkDuration - shield.phaseTimer >= WalkLeftToThrow));

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);
}
