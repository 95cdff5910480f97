using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>An enemy a pit has taken is as good as dead: the bot spends no knives on it.</summary>
public sealed class PitFallStrategy : AutoplayStrategy
{
    private readonly WalkerStrategy walker = new();

    public override string Name => "pit fall";

    public override bool Claims(Enemy enemy) => enemy.IsPitFalling;

    public override bool WorthThrowingAt(Enemy enemy) => false;

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);
}
