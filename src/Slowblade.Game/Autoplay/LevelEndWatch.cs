using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// Notices each level of the scene controller as it starts and ends (cleared or lost) and reports
/// the end once, with what happened in it. Runs in the input phase, so an end decided in one frame
/// is reported at the start of the next.
/// </summary>
public sealed class LevelEndWatch : IFrameSystem
{
    /// <summary>Input-phase order: after the pointer sources, before the event system.</summary>
    public const int PhaseOrder = -80;

    private readonly GameEngine engine;
    private readonly Main main;
    private Level? level;
    private bool reported;
    private int levelIndex;
    private double startTime;
    private long startFrame;

    private LevelEndWatch(GameEngine engine, Main main)
    {
        this.engine = engine;
        this.main = main;
    }

    /// <summary>Raised once per level end.</summary>
    public event Action<LevelOutcome>? Ended;

    /// <summary>Level ends seen so far.</summary>
    public int EndCount { get; private set; }

    /// <summary>The last level end, or none yet.</summary>
    public LevelOutcome? Last { get; private set; }

    public static LevelEndWatch Attach(GameEngine engine, Main main)
    {
        var watch = new LevelEndWatch(engine, main);
        engine.AddSystem(FramePhase.Input, watch, PhaseOrder);
        return watch;
    }

    public void Detach() => engine.RemoveSystem(FramePhase.Input, this);

    public void RunPhase(FramePhase phase)
    {
        var current = main.IsAlive() ? main.Level : null;
        if (!ReferenceEquals(current, level))
        {
            level = current;
            reported = false;
            levelIndex = main.UserData?.levelIndex ?? 0;
            startTime = engine.Time.RealTimeSinceStartup;
            startFrame = engine.Time.FrameCount;
        }

        if (reported || !level.IsAlive() || !level.End)
        {
            return;
        }

        reported = true;
        var outcome = Describe(level);
        EndCount++;
        Last = outcome;
        Ended?.Invoke(outcome);
    }

    private LevelOutcome Describe(Level ended)
    {
        var enemies = ended.Enemies;
        var fielded = 0;
        var dead = 0;
        var knifeKills = 0;
        var hazardKills = 0;
        var balls = ended.GameObject.GetComponentsInChildren<RollingBall>(includeInactive: true);
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (StillInAGate(enemy))
            {
                continue;
            }

            // A barrel left hanging, on its shelf or at rest is part of the stage, not an enemy left standing.
            if (enemy is EnemyBarrel { dead: false, CountsTowardClear: false })
            {
                continue;
            }

            // A body that burst and was destroyed since still died; it counts with the rest.
            fielded++;
            if (enemy is null || !enemy.dead)
            {
                continue;
            }

            dead++;
            if (enemy.KilledByVolleyId >= 1)
            {
                knifeKills++;
            }
            else if (enemy.IsPitFalling || CrushedByAny(balls, enemy) || enemy is EnemyBallRider { IsFallingToDeath: true })
            {
                hazardKills++;
            }
            else if (enemy is EnemyBomber { SelfDestructed: true } bomber)
            {
                // A bomber that reaches the player blows itself up and whoever stands near it.
                hazardKills += 1 + bomber.BlastKills;
            }
        }

        var name = ended.GameObject.Name;
        var throws = ended.Player?.Spawner is { } spawner && spawner.IsAlive() ? spawner.VolleyCounter : 0;
        return new LevelOutcome(
            levelIndex,
            name,
            fielded,
            dead,
            knifeKills,
            hazardKills,
            throws,
            engine.Time.RealTimeSinceStartup - startTime,
            engine.Time.FrameCount - startFrame,
            ended.Cleared,
            ended.GetComponent<LevelMeta>() is { } meta ? meta.worldId : -1);
    }

    // A spawner gate makes its whole pool at the start but releases one at a time; those it still
    // holds when the level ends never took the field, so they are nobody's to kill.
    private static bool StillInAGate(Enemy enemy)
        => enemy is not EnemySpawner && enemy.IsAlive() && !enemy.dead && enemy.GetComponentInParent<EnemySpawner>(includeInactive: true) is not null;

    private static bool CrushedByAny(IReadOnlyList<RollingBall> balls, Enemy enemy)
    {
        for (var i = 0; i < balls.Count; i++)
        {
            if (balls[i].IsAlive() && balls[i].HasCrushed(enemy))
            {
                return true;
            }
        }

        return false;
    }
}
