using Slowblade.Engine.Core;

namespace Slowblade.Game.Enemies;

/// <summary>The shield of a shield bearer; its renderers are not part of the body (no darkening, own dissolve height).</summary>
public class ShieldDeflector : Component
{
}
