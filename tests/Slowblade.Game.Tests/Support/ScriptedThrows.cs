using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Tests.Support;

/// <summary>
/// Plays a level the way a player who only throws would: wait until something is on the field,
/// drag through every living enemy on screen, let the knives land, again until the level ends.
/// Enemies still to teleport in are waited for, not aimed at.
/// </summary>
internal static class ScriptedThrows
{
    // The trace aims low: a knife's horizontal homing flattens its dive, so a line at the feet
    // brings it in at chest height.
    public const float AimHeight = 0.2f;

    /// <summary>Throws until the level is cleared or lost or <paramref name="maxThrows"/> are spent; true when cleared.</summary>
    public static bool ThrowUntilCleared(GameEngine engine, HeadlessRunner runner, Level level, int maxThrows, int settleFrames = 90)
    {
        var camera = (Camera)level.LevelCamera!;
        var firstFrame = Math.Max(60L, engine.Time.FrameCount + 2);
        for (var throwIndex = 0; throwIndex < maxThrows && !level.End; throwIndex++)
        {
            runner.RunUntil(() => level.End || HasTarget(level), 60 * 10);
            if (level.End)
            {
                break;
            }

            firstFrame = Math.Max(firstFrame, engine.Time.FrameCount + 2);
            var script = TraceThrough(camera, level, firstFrame);
            var player = PointerScriptPlayer.Attach(engine, script);
            var end = script.Events[^1].Frame + settleFrames;
            while (engine.Time.FrameCount < end && !level.End)
            {
                runner.RunFrame();
            }

            player.Detach();
            firstFrame = engine.Time.FrameCount + 2;
        }

        return level.Cleared;
    }

    public static bool IsTarget(Enemy enemy) => enemy.IsAlive() && !enemy.dead && enemy.GameObject.ActiveInHierarchy;

    private static bool HasTarget(Level level)
    {
        foreach (var enemy in level.Enemies)
        {
            if (IsTarget(enemy))
            {
                return true;
            }
        }

        return false;
    }

    // A drag through every living enemy's chest, left to right, in normalised screen coordinates;
    // an enemy that takes several knives (a gate) gets a short sweep back and forth.
    private static PointerScript TraceThrough(Camera camera, Level level, long firstFrame)
    {
        var targets = new List<(Vector2 Point, int Passes)>();
        foreach (var enemy in level.Enemies)
        {
            if (IsTarget(enemy))
            {
                var viewport = camera.WorldToViewportPoint(enemy.Transform.Position + new Vector3(0f, AimHeight, 0f));
                targets.Add((new Vector2(viewport.X, viewport.Y), Math.Max(1, (enemy.hp + 3) / 4)));
            }
        }

        targets.Sort(static (a, b) => a.Point.X.CompareTo(b.Point.X));
        var path = new List<Vector2> { targets[0].Point - new Vector2(0.06f, 0f) };
        foreach (var (point, passes) in targets)
        {
            path.Add(point);
            for (var pass = 1; pass < passes; pass++)
            {
                path.Add(point + new Vector2(pass % 2 == 1 ? 0.05f : -0.05f, 0.01f * pass));
                path.Add(point);
            }
        }

        path.Add(targets[^1].Point + new Vector2(0.06f, 0f));
        var events = new List<PointerScriptEvent>();
        var frame = firstFrame;
        for (var leg = 0; leg + 1 < path.Count; leg++)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[leg], path[leg + 1]) / 0.014f));
            for (var step = 0; step < steps; step++)
            {
                var point = Vector2.Lerp(path[leg], path[leg + 1], step / (float)steps);
                events.Add(new PointerScriptEvent(frame++, true, point.X, point.Y));
            }
        }

        events.Add(new PointerScriptEvent(frame, false, events[^1].X, events[^1].Y));
        return new PointerScript(events);
    }
}
