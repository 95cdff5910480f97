using Slowblade.Engine.Core;
using Slowblade.Game.Players;

namespace Slowblade.Game.Waves;

/// <summary>The ripple that runs across the neon floor grid; driven by its level each frame.</summary>
public class GridWaveController : Component
{
    public Player? Player { get; private set; }

    public virtual void Init(Player? player) => Player = player;

    public virtual void ManualUpdate(float deltaTime)
    {
    }
}
