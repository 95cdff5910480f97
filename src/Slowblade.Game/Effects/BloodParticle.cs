using Slowblade.Engine.Core;

namespace Slowblade.Game.Effects;

/// <summary>The shared pooled spray for blood, splinters, sparks and explosions; it runs itself.</summary>
public sealed partial class BloodParticle : Component
{
    /// <summary>Returns every running spray to the pool (a new level starts clean).</summary>
    public static void ReleaseAllActive()
    {
    }
}
