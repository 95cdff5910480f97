using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    private RenderingSystem? rendering;

    /// <summary>This engine's rendering service, made on first use (it registers its frame systems then).</summary>
    public RenderingSystem Rendering => rendering ??= new RenderingSystem(this);
}
