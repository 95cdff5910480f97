using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// An enemy of a wave, struck like a walker. A wave's entries teleport in a quarter second apart:
/// the bot holds fire while more are due, so one trace takes the whole batch instead of a throw
/// per arrival.
/// </summary>
public sealed class WaveEntrantStrategy : AutoplayStrategy
{
    private readonly WalkerStrategy walker = new();

    public override string Name => "wave entrant";

    public override bool Claims(Enemy enemy) => WavesOf(enemy) is not null;

    public override bool WorthThrowingAt(Enemy enemy) => WavesOf(enemy) is not { PendingSpawns.Count: > 0 };

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);

    private static WaveController? WavesOf(Enemy enemy)
        => enemy.GetComponentInParent<WaveController>(includeInactive: true) is { } waves && waves.IsLedgerMember(enemy.Transform) ? waves : null;
}
