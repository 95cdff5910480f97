/*
 * Picks the formula SizeCurve.Evaluate uses; a value outside these evaluates to 1.
 */
namespace Slowblade.Engine.Rendering;

public enum SizeCurveKind
{
    Linear,
    EaseInOut,
    ThreeKey,
}
