/*
 * Runs fire and lightning effects on a row of enemies in the desktop window and saves a picture of
 * each. RowScene places the enemies and hands them to an Igniter, which sets off one effect on the
 * first enemy at a chosen frame. The scene keeps references to both, so the tests can read hit
 * points and flags after the host returns.
 */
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
/// Basic enemies standing close together in the window: one set on fire that passes it to its
/// neighbour, and a lightning strike chaining across a row. The pictures are kept in the temp
/// folder (slowblade-enemy-shots) to be looked at; the tests check the effects really ran.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FireAndLightningScreenshotTests
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-enemy-shots");

    /// <summary>
    /// Fires its effect once, at the first update where the frame count has reached frame, then
    /// only watches whether the second target burns.
    /// </summary>
    private sealed class Igniter : Component, IUpdatable
    {
        public Enemy[] targets = [];
        public int frame;
        public bool lightning;
        public bool done;
        public bool neighbourCaught;

        public void Update()
        {
            // Runs before the early return below, so it is still checked after the effect has
            // fired. The flag is never reset, so a fire that later goes out still counts as having
            // spread.
            if (done && targets.Length > 1 && FireManager.Instance.IsBurning(targets[1]))
            {
                neighbourCaught = true;
            }

            if (done || Engine.Time.FrameCount < frame || targets.Length == 0)
            {
                return;
            }

            done = true;
            var first = targets[0];
            var bones = first.GameObject.GetComponentsInChildren<Collider>();
            if (lightning)
            {
                LightningChain.Strike(first, first.Transform.Position + new Vector3(0f, 1.2f, 0f), 2f, 0.5f, 3f, 2, 1, null);
                return;
            }

            // Takes every second collider among the first eight (0, 2, 4, 6), so at most four
            // patches are lit, spread over the body. Each is given its collider's transform along
            // with the position.
            for (var i = 0; i < bones.Count && i < 8; i += 2)
            {
                FireManager.Instance.AddBurnPatch(first, bones[i].Bounds.Center, bones[i].Transform);
            }
        }
    }

    private sealed class RowScene(float[] xs, bool lightning, int frame) : ISceneFactory
    {
        public Enemy[] Enemies { get; private set; } = [];

        public Igniter? Igniter { get; private set; }

        public void BuildScene(GameEngine engine)
        {
            ShotStage.Build(engine, new Vector3(0.6f, 2.6f, -0.8f), new Vector3(0.6f, 0.9f, 5f), 50f);
            var template = engine.Assets.Load<Template>("Enemies/Enemy_Basic")!;
            Enemies = new Enemy[xs.Length];
            for (var i = 0; i < xs.Length; i++)
            {
                // Each enemy stands 0.3 further back than the one before. With the x values used
                // here, neighbours are about 0.95 apart in the fire test and 1.43 in the lightning
                // test. Wider gaps could stop the effects from reaching them.
                var go = engine.Scene.Instantiate(template, new Vector3(xs[i], 0f, 5f + 0.3f * i), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f));
                Enemies[i] = go.GetComponent<Enemy>()!;
                // Gives a known starting value that the lightning test subtracts from, and enough
                // health to outlast its damage.
                Enemies[i].maxHp = 30;
                Enemies[i].hp = 30;
            }

            var igniter = engine.Scene.CreateObject("Igniter").AddComponent<Igniter>();
            igniter.targets = Enemies;
            igniter.lightning = lightning;
            igniter.frame = frame;
            Igniter = igniter;
        }
    }

    [Fact]
    public void Fire_InWindow_BurnsAndSpreadsToTheNeighbour()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "fire-spread.png");
        var scene = new RowScene([0.1f, 1.0f], lightning: false, frame: 10);
        // Ignition at frame 10 leaves about 60 frames for the fire to reach the neighbour before
        // the run ends.
        var options = new HostOptions { Frames = 70, DataDirectory = Path.Combine(folder, "data"), Screenshot = file };

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, scene));

        Assert.True(scene.Igniter!.neighbourCaught);
        Assert.True(new FileInfo(file).Length > 10_000, "the picture is not blank");
    }

    [Fact]
    public void Lightning_InWindow_ChainsAcrossTheRow()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "lightning-chain.png");
        var scene = new RowScene([-0.6f, 0.8f, 2.2f], lightning: true, frame: 30);
        // Ends just after the strike at frame 30, so the picture is taken while the effect is
        // fresh. Moving one number means moving the other.
        var options = new HostOptions { Frames = 32, DataDirectory = Path.Combine(folder, "data"), Screenshot = file };

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, scene));

        // The struck enemy itself keeps its 30 points, while the two the chain reaches lose 2
        // each. This pins both the reach across the row and the damage per link.
        Assert.Equal([30, 28, 28], Array.ConvertAll(scene.Enemies, e => e.hp));
        Assert.True(new FileInfo(file).Length > 10_000, "the picture is not blank");
    }
}
