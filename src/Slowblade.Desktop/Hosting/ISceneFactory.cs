using Slowblade.Engine.Hosting;

namespace Slowblade.Desktop.Hosting;

/// <summary>Builds the first scene of a run into a fresh engine (the game's scene template implements it).</summary>
public interface ISceneFactory
{
    void BuildScene(GameEngine engine);
}
