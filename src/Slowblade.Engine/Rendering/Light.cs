using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// A light. It reaches renderers whose layer is in <see cref="cullingMask"/> (a cinematic can
/// light only its own stage). The renderer uses the brightest directional light and up to four
/// point lights per draw.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;

    public int cullingMask = -1;

    protected internal override void OnEnable() => Engine.Rendering.Add(this);

    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}
