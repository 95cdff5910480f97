using Slowblade.Engine.Core;

namespace Slowblade.Game.Gimmicks;

/// <summary>A plank or bridge that knives break.</summary>
public class BreakablePlatform : Component
{
    /// <summary>1 draws bridges with neon edges (set at start-up).</summary>
    public static int GlobalBridgeNeonMode
    {
        get => GameStatics.Read.bridgeNeonMode;
        set => GameStatics.Current.bridgeNeonMode = value;
    }
}
