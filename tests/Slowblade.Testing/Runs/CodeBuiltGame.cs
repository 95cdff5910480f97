/*
 * Builds a playable game without content files: it registers level templates, a level table and
 * settings as assets, then creates the objects that hold Main, its services and its input handler.
 * Press and Release only store the pointer's state. The Pump, added to the engine's input phase,
 * turns that state into pointer input each time the phase runs, so a test sets the pointer and
 * then runs frames to see the effect. Analytics events go to the recording back end.
 */
using System.Numerics;
using Morvo;
using Morvo.HyperCasual;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game;
using Slowblade.Game.Flow;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Settings;
using Slowblade.Game.TimeControl;
using Slowblade.Testing.Reporting;

namespace Slowblade.Testing.Runs;

/// <summary>
/// The game's scene built in code over a table of levelCount small levels
/// ("Levels/L0"…): each a player at the origin and one enemy enemyDistance
/// units ahead, with a wave controller when waves. Pointers are fed into the engine's input like the host's pump does.
/// </summary>
public sealed class CodeBuiltGame
{
    private bool pointerDown;
    private Vector2 pointerPosition;

    public CodeBuiltGame(GameRun run, int levelCount = 3, float enemyDistance = 2.7f, bool waves = false)
    {
        Run = run;
        // Comes first so that static state left by an earlier game does not carry over into this
        // one.
        GameStatics.ResetAll();
        var assets = run.Engine.Assets;
        var names = new string[levelCount];
        for (var i = 0; i < levelCount; i++)
        {
            names[i] = "L" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var name = names[i];
            assets.Register(LevelTable.LevelPathPrefix + name, Template.FromCode(name, root =>
            {
                var level = root.AddComponent<Level>();
                level.hitStop = root.AddComponent<HitStopController>();
                if (waves)
                {
                    level.waveController = root.AddComponent<Slowblade.Game.Waves.WaveController>();
                    // No warm-up, so a test need not run frames to wait it out.
                    level.waveController.warmupDuration = 0f;
                }

                root.AddComponent<LevelMeta>();
                root.Scene.CreateObject("Player", root.Transform).AddComponent<Player>();
                var enemy = root.Scene.CreateObject("Enemy", root.Transform);
                enemy.Transform.LocalPosition = new Vector3(0f, 0f, enemyDistance);
                enemy.AddComponent<Enemy>();
            }));
        }

        // The settings name here has to match the path suffix registered on the next line. With
        // the default count the table lists L0, L1 and L2, the names the templates were registered
        // under.
        assets.Register(LevelTable.TablePathPrefix + LevelTable.DefaultTableName, new LevelTable { gameSettingsName = "Test", levelNames = names });
        assets.Register(LevelTable.GameSettingsPathPrefix + "Test", new GameSettings());

        var game = run.Engine.Scene.CreateObject("Game");
        Service = game.AddComponent<SystemService>();
        Service.AnalyticsBackend = Backend;
        Main = game.AddComponent<Main>();
        Main.systemService = Service;
        Main.inputHandler = run.Engine.Scene.CreateObject("Input", game.Transform).AddComponent<FullScreenInputHandler>();
        run.Engine.AddSystem(Engine.Hosting.FramePhase.Input, new Pump(this), -100);
    }

    public GameRun Run { get; }
    public Main Main { get; }
    public SystemService Service { get; }
    public RecordingBackend Backend { get; } = new();

    public void Press(Vector2 position)
    {
        pointerDown = true;
        pointerPosition = position;
    }

    /// <summary>
    /// The position is kept, so the release is reported where the pointer last was.
    /// </summary>
    public void Release() => pointerDown = false;

    private sealed class Pump(CodeBuiltGame scene) : Engine.Hosting.IFrameSystem
    {
        private bool wasDown;

        public void RunPhase(Engine.Hosting.FramePhase phase)
        {
            var input = scene.Run.Engine.Input;
            input.BeginFrame();
            // The second condition lets the release through: on that run the pointer is already up
            // but was down on the run before. An idle pointer adds nothing.
            if (scene.pointerDown || wasDown)
            {
                // After Press, the first run sends down with the fourth argument true, and later
                // runs send down with both final flags false. After Release, one run sends up with
                // the last flag true.
                input.AddPointer(new PointerState(-1, scene.pointerPosition, scene.pointerDown, scene.pointerDown && !wasDown, !scene.pointerDown));
            }

            // Updated last, because the checks above compare the current state with that of the
            // previous run.
            wasDown = scene.pointerDown;
        }
    }
}
