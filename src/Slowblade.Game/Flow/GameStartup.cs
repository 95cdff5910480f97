using Morvo.HyperCasual;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Flow;

/// <summary>
/// Puts the game into a fresh engine: the kit's and the game's components become known to
/// templates, the engine's stored settings serve the kit, and the scene template
/// <see cref="SceneTemplatePath"/> is instantiated. The host and the scenario tests start the game
/// through here.
/// </summary>
public static class GameStartup
{
    public const string SceneTemplatePath = "Scenes/Game";

    /// <summary>Registers the game's statics with the process-wide reset; call once before <see cref="ProcessStatics.ResetAll"/>.</summary>
    public static void RegisterStatics() => GameStatics.Register();

    /// <summary>
    /// Builds the game's scene; <paramref name="startLevelIndex"/> (the host's --level) is written
    /// into the progress record at start-up. Returns the scene controller, or none (logged) when the
    /// scene template is missing or broken.
    /// </summary>
    public static Main? BuildScene(GameEngine engine, int? startLevelIndex = null)
    {
        engine.Assets.ComponentTypes.Register(typeof(SystemService).Assembly);
        engine.Assets.ComponentTypes.Register(typeof(Main).Assembly);
        if (engine.Services.Get<ISaveStore>() is null)
        {
            engine.Services.Set<ISaveStore>(new EngineSaveStore(engine.Settings));
        }

        var root = engine.Scene.Instantiate(SceneTemplatePath);
        var main = root?.GetComponent<Main>();
        if (main is null)
        {
            engine.Log.Error("GameStartup: the scene template " + SceneTemplatePath + " did not give a scene controller.");
            if (root is not null)
            {
                GameObject.Destroy(root);
            }

            return null;
        }

        main.startLevelIndex = startLevelIndex;

        // The hit-stop clock and the shaders' unscaled time run from the first game frame.
        TimeManager.EnsureExists();
        return main;
    }
}
