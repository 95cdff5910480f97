using Slowblade.Engine.Hosting;
using Slowblade.Game.Flow;

namespace Slowblade.Desktop.Hosting;

/// <summary>The game's own scene: the scene template with the scene controller, started at <paramref name="startLevelIndex"/> when given.</summary>
internal sealed class GameScene(int? startLevelIndex) : ISceneFactory
{
    public void BuildScene(GameEngine engine) => GameStartup.BuildScene(engine, startLevelIndex);
}
