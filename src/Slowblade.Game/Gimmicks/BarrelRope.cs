using Slowblade.Engine.Core;

namespace Slowblade.Game.Gimmicks;

/// <summary>A rope that holds a barrel up; a knife cuts it. Knives aimed at it fly without homing.</summary>
public class BarrelRope : Component
{
}
