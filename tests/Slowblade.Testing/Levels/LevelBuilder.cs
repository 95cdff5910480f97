/*
 * Builds small levels in code and logs the order in which a level calls its parts. The builder
 * puts the level, a player and recording enemies under one root. The recording subclasses log a
 * line when the level calls an overridden update or check, and then run the base behaviour or
 * replace it. CallRecorder.Attach gives one shared recorder to the parts already under the root,
 * so it has to run after the level is built. LevelDriver then passes the engine's fixed and frame
 * updates on to the level, which fills the list in call order.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;
using Slowblade.Game.Hud;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.TimeControl;
using Slowblade.Game.Waves;
using Slowblade.Testing.Runs;

namespace Slowblade.Testing.Levels;

/// <summary>The calls a level makes on its parts, in order, as "Part.Operation" lines.</summary>
public sealed class CallRecorder
{
    public List<string> Calls { get; } = new();

    public void Add(string call) => Calls.Add(call);

    /// <summary>Records into <paramref name="recorder"/> every call the level makes on the recording parts under <paramref name="root"/>.</summary>
    public static void Attach(GameObject root, CallRecorder recorder)
    {
        // Inactive parts are included, so one that is switched on later still records. A part
        // added after this call keeps a null recorder and logs nothing.
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component is IRecording recording)
            {
                recording.Recorder = recorder;
            }
        }
    }
}

public interface IRecording
{
    CallRecorder? Recorder { get; set; }
}

public sealed class RecordingPlayer : Player, IRecording
{
    public CallRecorder? Recorder { get; set; }

    public override void ManualUpdate(float deltaTime, bool pointerDown, Vector2 pointer)
    {
        Recorder?.Add("Player.ManualUpdate");
        base.ManualUpdate(deltaTime, pointerDown, pointer);
    }
}

public sealed class RecordingEnemy : Enemy, IRecording
{
    public CallRecorder? Recorder { get; set; }

    /// <summary>
    /// The base method is not called, so a tick is logged but has no effect on the enemy. The
    /// object's name starts the line, which tells several enemies apart: an enemy named "A" logs
    /// "A.TickShock".
    /// </summary>
    public override void TickShock() => Recorder?.Add(Name + ".TickShock");

    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        Recorder?.Add(Name + ".ManualFixedUpdate");
        base.ManualFixedUpdate(target, speed, deltaTime);
    }

    public override bool TryStartPunch(float distanceToPlayer)
    {
        Recorder?.Add(Name + ".TryStartPunch");
        // The base is not asked, so the level is told that no punch started, whatever the
        // distance.
        return false;
    }

    public override bool IsDefeatContact(Vector3 playerPosition, float defeatDistance)
    {
        Recorder?.Add(Name + ".IsDefeatContact");
        // Unlike the punch, this check keeps the real answer, so an enemy within reach can still
        // defeat the player.
        return base.IsDefeatContact(playerPosition, defeatDistance);
    }
}

public sealed class RecordingGridWave : GridWaveController, IRecording
{
    public CallRecorder? Recorder { get; set; }

    public override void ManualUpdate(float deltaTime) => Recorder?.Add("GridWave.ManualUpdate");
}

public sealed class RecordingWorldColor : GridWorldColor, IRecording
{
    public CallRecorder? Recorder { get; set; }

    public override void ManualUpdate(float deltaTime) => Recorder?.Add("GridWorldColor.ManualUpdate");
}

public sealed class RecordingIntroFader : LevelIntroFader, IRecording
{
    public CallRecorder? Recorder { get; set; }

    public override void ManualUpdate() => Recorder?.Add("IntroFader.ManualUpdate");
}

public sealed class RecordingKillCam : KillCam, IRecording
{
    public CallRecorder? Recorder { get; set; }

    /// <summary>
    /// Set from outside to choose what IsActive reports; the base class's own state is not
    /// consulted.
    /// </summary>
    public bool active;

    public override bool IsActive => active;

    public override void ManualUpdate(float deltaTime) => Recorder?.Add("KillCam.ManualUpdate");
}

public sealed class RecordingWaveController : WaveController, IRecording
{
    public CallRecorder? Recorder { get; set; }

    public override void ManualUpdate(float deltaTime, bool allEnemiesDead)
    {
        // Logged before the base runs, so calls that the base makes on other recording parts come
        // later in the list.
        Recorder?.Add("WaveController.ManualUpdate");
        base.ManualUpdate(deltaTime, allEnemiesDead);
    }
}

/// <summary>Drives a level the way the scene controller does, each physics step and each frame.</summary>
public sealed class LevelDriver : Component, IFixedUpdatable, IUpdatable
{
    public Level? level;
    public bool pointerDown;
    public Vector2 pointer = new(0.5f, 0.5f);

    /// <summary>
    /// Pointer state reaches the level only here, in the fixed step; the frame update passes time
    /// alone. While level is null both methods do nothing.
    /// </summary>
    public void FixedUpdate() => level?.ManualFixedUpdate(Engine.Time.FixedDeltaTime, pointerDown, pointer);

    public void Update() => level?.ManualUpdate(Engine.Time.DeltaTime);
}

/// <summary>Builds levels in code: a root with <see cref="Level"/>, a player at the origin and enemies.</summary>
public static class LevelBuilder
{
    public static Level Build(GameRun run, Action<GameObject>? addParts = null, params (string Name, Vector3 Position)[] enemies)
        => Build<Player>(run, addParts, enemies);

    /// <summary>
    /// The type argument picks the player class, so passing RecordingPlayer gets the player's
    /// updates logged too. The shorter overload uses the plain Player.
    /// </summary>
    public static Level Build<TPlayer>(GameRun run, Action<GameObject>? addParts, params (string Name, Vector3 Position)[] enemies)
        where TPlayer : Player, new()
    {
        var scene = run.Engine.Scene;
        var root = scene.CreateObject("Level");
        var level = root.AddComponent<Level>();
        level.hitStop = root.AddComponent<HitStopController>();
        scene.CreateObject("Player", root.Transform).AddComponent<TPlayer>();
        foreach (var (name, position) in enemies)
        {
            var enemy = scene.CreateObject(name, root.Transform);
            enemy.Transform.Position = position;
            enemy.AddComponent<RecordingEnemy>();
        }

        // Runs last, so the callback can already find the player and the enemies under the root,
        // and what it adds there is within reach of a later Attach.
        addParts?.Invoke(root);
        return level;
    }

    public static LevelDriver Drive(GameRun run, Level level)
    {
        // Created without the level as its parent, so the driver is not one of the parts that
        // Attach searches.
        var driver = run.Engine.Scene.CreateObject("Driver").AddComponent<LevelDriver>();
        driver.level = level;
        return driver;
    }
}
