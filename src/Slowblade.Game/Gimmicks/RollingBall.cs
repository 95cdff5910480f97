using Slowblade.Engine.Core;

namespace Slowblade.Game.Gimmicks;

/// <summary>A ball that a knife sets rolling. Knives aimed at it fly without homing.</summary>
public class RollingBall : Component
{
}
