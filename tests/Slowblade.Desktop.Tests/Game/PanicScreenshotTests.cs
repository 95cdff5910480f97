/*
 * Plays a level in a desktop window, strikes one enemy down and checks that the other ends up
 * farther away than its nearest approach. PanicScene loads the level and gives it to a Driver
 * component, which starts it, forwards the frame and fixed updates to it and delivers the hit at a
 * set frame. From that frame on the Driver tracks the survivor's smallest Z, and the test compares
 * it with the final position after the run.
 */
using System.Numerics;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;

namespace Slowblade.Desktop.Tests.Game;

/// <summary>
/// The second level played in the window with the escape switched on: one of its two enemies is
/// struck down and the other, left alone, panics and runs away from the player. The picture is
/// kept in the temp folder (slowblade-enemy-shots); the test checks the survivor really fled.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PanicScreenshotTests
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-enemy-shots");

    private sealed class Driver : Component, IFixedUpdatable, IUpdatable
    {
        public Level? level;
        public int killFrame;
        public bool started;
        public Enemy? survivor;
        /// <summary>
        /// The largest float lets the first measured Z replace it.
        /// </summary>
        public float closest = float.MaxValue;

        public void FixedUpdate()
        {
            // Fixed steps that come before the first Update are skipped, since the level has not
            // been started yet.
            if (started)
            {
                level!.ManualFixedUpdate(Engine.Time.FixedDeltaTime, false, Vector2.Zero);
            }
        }

        public void Update()
        {
            if (!started)
            {
                started = true;
                // Both modes are static and so shared by all enemies; they are set before
                // ManualStart so that the level starts with them in force.
                Enemy.GlobalEscapeMode = 1;
                Enemy.GlobalLastEnemyEscapeMode = 1;
                level!.escapeRandomChance = 1f;
                level.ManualStart(null);
                return;
            }

            level!.ManualUpdate(Engine.Time.DeltaTime);
            // Needs a level with at least two enemies, as index 1 becomes the survivor.
            if (Engine.Time.FrameCount == killFrame)
            {
                var enemies = level.Enemies;
                enemies[0].ApplyHit(enemies[0].Transform.Position, Vector3.UnitZ, 10f, 1000, null);
                survivor = enemies[1];
            }

            if (survivor is not null)
            {
                closest = MathF.Min(closest, survivor.Transform.Position.Z);
            }
        }
    }

    private sealed class PanicScene : ISceneFactory
    {
        public Driver? Driver { get; private set; }

        public void BuildScene(GameEngine engine)
        {
            engine.Assets.ComponentTypes.Register(typeof(Enemy).Assembly);
            var level = engine.Scene.Instantiate(engine.Assets.Load<Template>("Levels/Level_001")!).GetComponent<Level>()!;
            Driver = engine.Scene.CreateObject("Driver").AddComponent<Driver>();
            Driver.level = level;
            // Leaves 90 of the 130 frames for the survivor to panic and gain distance.
            Driver.killFrame = 40;
        }
    }

    [Fact]
    public void LoneEnemy_InWindow_PanicsAndRunsAway()
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "panic-run.png");
        var scene = new PanicScene();
        var options = new HostOptions { Frames = 130, DataDirectory = Path.Combine(folder, "data"), Screenshot = file };

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, scene));

        var survivor = scene.Driver!.survivor!;
        Assert.True(survivor.IsPanicking);
        // Larger Z is farther from the player. With a closest Z of 8, the survivor must finish
        // beyond 8.5.
        Assert.True(survivor.Transform.Position.Z > scene.Driver.closest + 0.5f, "the survivor moved away from the player");
        Assert.True(new FileInfo(file).Length > 10_000, "the picture is not blank");
    }
}
