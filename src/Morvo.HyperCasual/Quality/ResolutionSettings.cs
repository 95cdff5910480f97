using Slowblade.Engine.Rendering;

namespace Morvo.HyperCasual.Quality;

/// <summary>
/// How the service layer adapts rendering to the frame rate it measures. The candidates differ in
/// three stored values — the rendering density (DPI, which sizes the 3D render target), a
/// multisample count (1, 2, 4: this renderer spends it on finer round meshes) and the cascade
/// switch (here: extra glow passes) — and the render target's long side picks one of
/// <see cref="pipelineTiers"/>. The window itself is never resized.
/// </summary>
public sealed class ResolutionSettings
{
    /// <summary>The quality tiers, each with the long side (pixels) it is meant for; the first whose size is above the render's long side is used.</summary>
    public PipelineTier[] pipelineTiers =
    [
        new(640, QualityTier.Low),
        new(900, QualityTier.Medium),
        new(8192, QualityTier.High),
    ];

    public float defaultPipelineDpi = 250f;
    public float resolutionPremium = 0.25f;
    public float shadowDistanceCasceded = 256f;
    public float shadowDistanceNonCasceded = 64f;
    public int minVmin = 480;

    /// <summary>Whether the highest step may switch the cascades (the extra glow) on.</summary>
    public bool shadowCascadeEnabled;

    public float resolutionUpdateTimeThreshold = 8f;
    public float fpsResoRatioUpdate = 0.5f;
    public float resoScorePower = 64f;
    public float resoScoreMsaaPower = 0.125f;
    public float resoScoreCascadeFactor = 1.05f;

    /// <summary>Glow passes with the cascade switch on (with it off the tier decides).</summary>
    public int cascadeGlowPasses = 5;

    public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;
}

/// <summary>A quality tier and the render-target long side it is sized for (pixels).</summary>
public readonly record struct PipelineTier(int ShadowResolution, QualityTier Tier);
