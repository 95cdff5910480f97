using Slowblade.Engine.Core;

namespace Slowblade.Game.Gimmicks;

/// <summary>A rope that holds a platform; a knife cuts it. Knives aimed at it fly without homing.</summary>
public class PlatformRope : Component
{
}
