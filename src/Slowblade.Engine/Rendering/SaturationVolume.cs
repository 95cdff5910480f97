using Slowblade.Engine.Core;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// A global colour-saturation override. Active volumes are applied in ascending
/// <see cref="priority"/>; each moves the running saturation toward its own by its
/// <see cref="weight"/> (0–1). Saturation 1 leaves colours as they are; 0 is greyscale.
/// </summary>
public sealed class SaturationVolume : Component
{
    public float weight = 1f;
    public float priority;
    public float saturation;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}
