using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Players;

namespace Slowblade.Game.Hud;

/// <summary>The bullet-time vignette; the level's defeat flashes it red. Driven by the player each frame.</summary>
public class VignetteOverlay : Component
{
    /// <summary>Real seconds of red override left.</summary>
    public float DeathOverrideRemaining { get; protected set; }

    /// <summary>The gauge state and fraction of the last update.</summary>
    public BulletTimeManager.State LastState { get; private set; }

    public float LastGauge { get; private set; } = 1f;

    public int UpdateCount { get; private set; }

    public virtual void BeginDeathOverride(float duration) => DeathOverrideRemaining = duration;

    public virtual void Init(Camera? cam)
    {
    }

    /// <summary>Every frame, whatever the player's input state, so the red defeat flash runs.</summary>
    public virtual void ManualUpdate(BulletTimeManager.State state, float gauge)
    {
        LastState = state;
        LastGauge = gauge;
        UpdateCount++;
    }
}
