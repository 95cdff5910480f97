using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.TimeControl;
using Slowblade.Testing.Runs;

namespace Slowblade.Testing.Knives;

/// <summary>
/// A level with a player rig on the origin: a camera at eye height 1.6 looking along +z under the
/// rig, the gauge, the spawner with a plain knife template, and enemies where the test puts them.
/// Each frame a driver calls the player the way the level does.
/// </summary>
public sealed class KnifeRig : IDisposable
{
    public KnifeRig(string? contentRoot = null, params Vector3[] enemyPositions)
        : this(HeadlessRunner.DefaultFrameTime, contentRoot, enemyPositions)
    {
    }

    public KnifeRig(double frameTime, string? contentRoot, params Vector3[] enemyPositions)
    {
        Run = new GameRun(contentRoot ?? GameRun.EmptyContentRoot, frameTime);
        var scene = Run.Engine.Scene;
        var root = scene.CreateObject("Level");
        Level = root.AddComponent<Level>();
        var rig = scene.CreateObject("PlayerRig", root.Transform);
        rig.Transform.Position = new Vector3(0f, KnifeSpawner.StandardPlayerY, 0f);
        var cameraObject = scene.CreateObject("Camera", rig.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        Camera = cameraObject.AddComponent<Camera>();
        Gauge = rig.AddComponent<BulletTimeManager>();
        Spawner = rig.AddComponent<KnifeSpawner>();
        Spawner.knifePrefab = KnifeTemplate("Plain");
        Spawner.cam = Camera;
        Player = rig.AddComponent<Player>();
        Player.spawner = Spawner;
        Player.bulletTime = Gauge;
        for (var i = 0; i < enemyPositions.Length; i++)
        {
            var enemy = scene.CreateObject("Enemy" + i, root.Transform);
            enemy.Transform.Position = enemyPositions[i];
            enemy.AddComponent<Enemy>();
        }
    }

    public GameRun Run { get; }
    public Level Level { get; }
    public Camera Camera { get; }
    public BulletTimeManager Gauge { get; }
    public KnifeSpawner Spawner { get; }
    public Player Player { get; }
    public IReadOnlyList<Enemy> Enemies => Level.Enemies;

    /// <summary>A knife template with a kinematic body, a trigger box and a "Visual" child; <paramref name="configure"/> sets its knife.</summary>
    public static Template KnifeTemplate(string name, Action<Knife>? configure = null) => Template.FromCode(name, root =>
    {
        var knife = root.AddComponent<Knife>();
        configure?.Invoke(knife);
        root.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>().isTrigger = true;
        root.Scene.CreateObject("Visual", root.Transform);
    });

    /// <summary>Starts the level (enemies scanned, the player started) without the level's own per-frame driving.</summary>
    public KnifeRig Start()
    {
        Level.RefreshEnemyScan();
        Player.ManualStart(Camera, null, Level);
        return this;
    }

    /// <summary>One frame: the player's update with this pointer (normalised by the shorter side), then the engine's frame.</summary>
    public void Frame(bool down, Vector2 pointer)
    {
        Run.Runner.RunFrame();
        Player.ManualUpdate(Run.Engine.Time.DeltaTime, down, pointer);
    }

    /// <summary>A knife placed and launched by hand at <paramref name="position"/> along <paramref name="direction"/>.</summary>
    public Knife Throw(Vector3 position, Vector3 direction, Template? template = null, float speed = 80f, float assistConeDeg = 8f)
    {
        var knife = Run.Engine.Scene.Instantiate(template ?? Spawner.knifePrefab!, Spawner.Transform).GetComponent<Knife>()!;
        knife.Init(null);
        knife.Place(position, direction, direction);
        knife.Launch(speed, Enemies, assistConeDeg);
        return knife;
    }

    /// <summary>Runs frames, updating <paramref name="knife"/> each, until it is gone or <paramref name="frames"/> have passed; the knife's positions.</summary>
    public List<Vector3> Fly(Knife knife, int frames)
    {
        var path = new List<Vector3>();
        for (var i = 0; i < frames && knife.IsAlive(); i++)
        {
            Run.Runner.RunFrame();
            if (!knife.IsAlive())
            {
                break;
            }

            knife.ManualUpdate(Camera.Transform.Position, Enemies);
            Run.Engine.Physics.Step(Run.Engine.Time.DeltaTime);
            path.Add(knife.Transform.Position);
        }

        return path;
    }

    public void Dispose()
    {
        TimeController.ResetStatics();
        Run.Dispose();
    }
}
