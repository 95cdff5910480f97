using System.Numerics;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Testing.Physics;
using Camera = Slowblade.Engine.Rendering.Camera;
using Color = Slowblade.Engine.Mathematics.Color;

namespace Slowblade.Desktop.Tests.Game;

/// <summary>
/// A basic enemy struck in the head by one knife with headshots switched on: the head comes off as
/// a "SeveredHead" ball and the body falls. The picture is kept in the temp folder
/// (slowblade-enemy-shots) to be looked at; the test checks the head really came off.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DecapitationScreenshotTests
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-enemy-shots");

    private sealed class Thrower : Component, IUpdatable
    {
        public Enemy? target;
        public int throwFrame;
        public bool thrown;

        public void Update()
        {
            if (thrown || Engine.Time.FrameCount < throwFrame || target is null)
            {
                return;
            }

            thrown = true;
            var head = target.RevealHeadCollider()!;
            var start = new Vector3(-1.5f, 1.5f, 1f);
            var aim = Vector3.Normalize(head.Bounds.Center - start);
            var knife = Engine.Scene.Instantiate(Engine.Assets.Load<Template>("Knives/Knife")!).GetComponent<Knife>()!;
            knife.Init(null);
            knife.Place(start, aim, aim);
            knife.Launch(30f, null, 0f);
        }
    }

    private sealed class DecapitationScene : ISceneFactory
    {
        public Enemy? Enemy { get; private set; }

        public GameStatics? Switches { get; private set; }

        public void BuildScene(GameEngine engine)
        {
            Switches = GameStatics.Of(engine);
            Switches.headshotEnabled = 1;
            // Behind the thrower's line: the head is flung about 5 m on along the throw, so the
            // body (near) and the head (far) stack up the tall frame.
            ShotStage.Build(engine, new Vector3(0.1f, 2.3f, 2.7f), new Vector3(0.7f, 0.1f, 8.2f), 55f);
            var enemyObject = engine.Scene.Instantiate(engine.Assets.Load<Template>("Enemies/Enemy_Basic")!, new Vector3(0f, 0f, 5f), Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, 0f, 0f));
            Enemy = enemyObject.GetComponent<Enemy>();
            var thrower = engine.Scene.CreateObject("Thrower").AddComponent<Thrower>();
            thrower.target = Enemy;
            thrower.throwFrame = 20;
        }
    }

    [Fact]
    public void HeadshotKill_InWindow_HeadComesOffAndBodyFalls()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "decapitation.png");
        var scene = new DecapitationScene();
        // The head lands about 90 frames after the throw (the hit stop included).
        var options = new HostOptions { Frames = 118, DataDirectory = Path.Combine(folder, "data"), Screenshot = file };

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, scene));

        Assert.True(scene.Enemy!.dead);
        Assert.True(scene.Switches!.lastKillWasHeadshotDecap);
        Assert.True(new FileInfo(file).Length > 10_000, "the picture is not blank");
    }
}
