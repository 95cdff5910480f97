using Slowblade.Engine.Core;

namespace Slowblade.Game.Players;

/// <summary>The player rig: weapons, bullet time, auto-facing and the slow-motion camera.</summary>
public sealed partial class Player : Component
{
}
