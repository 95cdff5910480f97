using Slowblade.Engine.Core;

namespace Slowblade.Game.Hud;

/// <summary>The bullet-time vignette; the level's defeat flashes it red.</summary>
public class VignetteOverlay : Component
{
    /// <summary>Real seconds of red override left.</summary>
    public float DeathOverrideRemaining { get; protected set; }

    public virtual void BeginDeathOverride(float duration) => DeathOverrideRemaining = duration;
}
