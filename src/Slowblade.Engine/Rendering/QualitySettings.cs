namespace Slowblade.Engine.Rendering;

/// <summary>
/// How much the renderer spends: the tier picks bloom passes and particle budgets, the render
/// scale sizes the 3D target against the window (the UI stays at window resolution), the detail
/// level how finely round meshes are cut at their size on screen. The renderer reads every value
/// each frame, so a change shows on the next frame.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>Pixels a round silhouette may stray from a true circle at detail level 1.</summary>
    public const float SilhouetteTolerancePixels = 0.5f;

    private float renderScale = 1f;
    private float detailLevel = 1f;
    private int glowPasses = -1;

    public QualityTier Tier { get; set; } = QualityTier.High;

    /// <summary>Fraction of the window's pixels the 3D frame is drawn at, clamped to 0.25–2.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    }

    /// <summary>Finer (above 1) or coarser (below 1) round meshes than the default, clamped to 0.25–4.</summary>
    public float DetailLevel
    {
        get => detailLevel;
        set => detailLevel = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    /// <summary>Bloom blur passes allowed regardless of the tier, 0–8; negative follows the tier.</summary>
    public int GlowPasses
    {
        get => glowPasses;
        set => glowPasses = value < 0 ? -1 : Math.Min(value, 8);
    }

    /// <summary>Bloom blur passes allowed (a camera's own setting is capped by it): <see cref="GlowPasses"/> when set, else the tier's.</summary>
    public int MaximumBloomPasses => glowPasses >= 0 ? glowPasses : Tier switch
    {
        QualityTier.Low => 0,
        QualityTier.Medium => 1,
        _ => 3,
    };
}
