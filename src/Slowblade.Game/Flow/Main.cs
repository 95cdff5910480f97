using Slowblade.Engine.Core;

namespace Slowblade.Game.Flow;

public sealed partial class Main : Component
{
}
