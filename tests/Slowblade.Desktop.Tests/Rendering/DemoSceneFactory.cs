using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Hosting;
using Slowblade.Testing.Rendering;

namespace Slowblade.Desktop.Tests.Rendering;

/// <summary>Starts a host run on the demo scene.</summary>
internal sealed class DemoSceneFactory : ISceneFactory
{
    public void BuildScene(GameEngine engine) => DemoScene.Build(engine);
}
