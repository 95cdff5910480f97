using Slowblade.Engine.Core;

namespace Slowblade.Game.Gimmicks;

/// <summary>A portal that moves a knife to its partner. Knives aimed at it fly without homing.</summary>
public class WarpPortal : Component
{
}
