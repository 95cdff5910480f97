using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;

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

    public bool IsBroken { get; private set; }

    /// <summary>The plank's own collider.</summary>
    public Collider? PlankCollider { get; private set; }

    protected override void Awake() => PlankCollider = GetComponent<Collider>();

    public void Break() => IsBroken = true;
}
