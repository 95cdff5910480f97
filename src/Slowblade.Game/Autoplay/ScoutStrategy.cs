using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// A scout that still warps: a volley thrown just before it jumps lanes flies into the lane it
/// left. The bot watches the rhythm of the jumps and throws only right after one, while enough of
/// the interval is left for the trace and the flight, and it aims a little ahead of the scout
/// along its way in, since the scout keeps its pace through bullet time. A scout that no longer
/// warps (hit, or too close to the player) is led the same way without waiting.
/// </summary>
public sealed class ScoutStrategy : AutoplayStrategy
{
    /// <summary>Real seconds to the next warp the bot wants left when it starts a trace.</summary>
    public const float WarpLeftToThrow = 0.5f;

    /// <summary>Seconds of the scout's own walking the aim is put ahead by.</summary>
    public const float LeadSeconds = 0.3f;

    private readonly WalkerStrategy walker = new();
    private readonly WaveEntrantStrategy wave = new();

    public override string Name => "scout";

    public override bool Claims(Enemy enemy) => enemy is EnemyScout;

    public override bool WorthThrowingAt(Enemy enemy)
        => (!wave.Claims(enemy) || wave.WorthThrowingAt(enemy))
            && (enemy is not EnemyScout scout || scout.warpDisabledAfterHit || scout.TimeToNextWarp >= WarpLeftToThrow);

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy) + Lead(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
    {
        var (low, high) = walker.Body(enemy);
        var lead = Lead(enemy);
        return (low + lead, high + lead);
    }

    // Ahead along the way it faces, by what it walks in the lead time at its last pace.
    private static Vector3 Lead(Enemy enemy)
    {
        var forward = enemy.Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var length = flat.Length();
        return length < 1e-4f ? Vector3.Zero : flat / length * (enemy.LastSpeed * LeadSeconds);
    }
}
