using Slowblade.Engine.Core;
using Slowblade.Game.Hud;

namespace Slowblade.Game.Waves;

/// <summary>Sequences a level's timed waves; driven by its level each frame.</summary>
public class WaveController : Component
{
    /// <summary>True once every wave has been released and fought off.</summary>
    public virtual bool IsClearReady { get; protected set; }

    public virtual void ManualStart(WaveStageHud? waveStageHud)
    {
    }

    public virtual void ManualUpdate(float deltaTime, bool allEnemiesDead) => IsClearReady = allEnemiesDead;

    /// <summary>True when the controller disposes of the corpse at <paramref name="enemyRoot"/> itself.</summary>
    public virtual bool IsLedgerMember(Transform enemyRoot) => false;
}
