using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// Whether a knife traced over a stage piece as drawn would fly through it. Knives aimed at a rope
/// or plank fly straight, without homing, and a camera high above the knives' ceiling sends a knife
/// traced at something far and high down steeply instead, so the bot checks the flight the spawner
/// would give such a knife before it spends one on a gimmick.
/// </summary>
public static class GimmickReach
{
    /// <summary>How near the flight line must pass to the point, world units.</summary>
    public const float Tolerance = 0.2f;

    public static bool Reaches(Level level, Vector3 point)
    {
        if (level.LevelCamera is not { } camera || !camera.IsAlive() || level.Player?.Spawner is not { } spawner || !spawner.IsAlive())
        {
            return false;
        }

        var screen = camera.WorldToScreenPoint(point);
        if (screen.Z <= camera.nearClipPlane || !spawner.TryComputePlacement(new Vector2(screen.X, screen.Y), out var aim, out var placed))
        {
            return false;
        }

        var direction = spawner.ComputeLaunchDirection(aim, placed, followAimPitch: false);
        var to = point - placed;
        var along = Vector3.Dot(to, direction);
        return along > 0f && (to - (direction * along)).Length() <= Tolerance;
    }
}
