using System.Numerics;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Testing.Physics;
using Camera = Slowblade.Engine.Rendering.Camera;
using Color = Slowblade.Engine.Mathematics.Color;

namespace Slowblade.Desktop.Tests.Game;

/// <summary>
/// Two basic enemies seen from the side, one unhurt and one wounded down to its last hit points
/// before the crawl: the wounded one runs hunched forward. The picture is kept in the temp folder
/// (slowblade-enemy-shots); the test checks which one hunches.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InjuredHunchScreenshotTests
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-enemy-shots");

    private sealed class Wounder : Component, IUpdatable
    {
        public Enemy? target;
        public bool done;

        public void Update()
        {
            if (!done && Engine.Time.FrameCount >= 10 && target is not null)
            {
                done = true;
                target.ApplyHit(target.Transform.Position, Vector3.UnitX, 0f, target.maxHp - 1, null);
            }
        }
    }

    private sealed class SideScene : ISceneFactory
    {
        public Enemy? Whole { get; private set; }

        public Enemy? Wounded { get; private set; }

        public void BuildScene(GameEngine engine)
        {
            ShotStage.Build(engine, new Vector3(-6.5f, 1.2f, 5f), new Vector3(0f, 0.9f, 5f), 50f, sunYaw: 60f, solidGround: false);
            var template = engine.Assets.Load<Template>("Enemies/Enemy_Basic")!;
            Whole = engine.Scene.Instantiate(template, new Vector3(0f, 0f, 4.3f), Quaternion.Identity).GetComponent<Enemy>();
            Wounded = engine.Scene.Instantiate(template, new Vector3(0f, 0f, 5.7f), Quaternion.Identity).GetComponent<Enemy>();
            // The wounded one must hunch, not go down: its crawl sets in only at the very last hit point.
            Wounded!.crawlHpRatio = 0f;
            engine.Scene.CreateObject("Wounder").AddComponent<Wounder>().target = Wounded;
        }
    }

    [Fact]
    public void WoundedEnemy_InWindow_RunsHunchedBesideAWholeOne()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "injured-hunch.png");
        var scene = new SideScene();
        var options = new HostOptions { Frames = 60, DataDirectory = Path.Combine(folder, "data"), Screenshot = file };

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, scene));

        Assert.Equal((false, true), (scene.Whole!.IsHunched, scene.Wounded!.IsHunched));
        Assert.True(new FileInfo(file).Length > 10_000, "the picture is not blank");
    }
}
