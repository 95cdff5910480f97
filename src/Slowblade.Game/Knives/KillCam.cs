using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;

namespace Slowblade.Game.Knives;

/// <summary>The slow-motion shot that follows a volley that will finish the last enemies; driven by its level.</summary>
public class KillCam : Component
{
    /// <summary>1 boosts the finishing knife (set at start-up).</summary>
    public static int GlobalBoostMode
    {
        get => GameStatics.Read.boostMode;
        set => GameStatics.Current.boostMode = value;
    }

    public enum Phase
    {
        Idle = 0,
    }

    public Phase CurrentPhase { get; protected set; }

    /// <summary>True while the kill cam holds the camera; the level does not clear meanwhile.</summary>
    public virtual bool IsActive => CurrentPhase != Phase.Idle;

    public virtual void Init(Level level, Camera? camera, Player? player)
    {
    }

    /// <summary>Offered every launched volley.</summary>
    public virtual void TryEngage(IReadOnlyList<Knife> launchedKnives)
    {
    }

    public virtual void ManualUpdate(float deltaTime)
    {
    }
}
