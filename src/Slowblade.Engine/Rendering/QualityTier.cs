/*
 * Tiers allowing 0, 1 or 3 bloom passes unless GlowPasses overrides.
 */
namespace Slowblade.Engine.Rendering;

public enum QualityTier
{
    Low,
    Medium,
    High,
}
