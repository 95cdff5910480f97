using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Levels;

/// <summary>
/// World identity and grid colour on a level template's root; the scene controller overwrites
/// both from the loop resolver on every load, and the grid colour effect reads them.
/// </summary>
public sealed class LevelMeta : Component
{
    public int worldId;
    public Color gridColor = new(0.327f, 0.447f, 0.745f, 1f);
    public string worldName = "";
}
