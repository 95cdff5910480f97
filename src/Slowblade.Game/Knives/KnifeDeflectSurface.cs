using Slowblade.Engine.Core;

namespace Slowblade.Game.Knives;

/// <summary>Marks scenery that knives bounce off (a bomb sticks to it and lights its fuse).</summary>
public sealed class KnifeDeflectSurface : Component
{
}
