namespace Slowblade.Engine.Rendering;

/// <summary>
/// How much the renderer spends: the tier picks bloom passes and particle budgets, the render
/// scale sizes the 3D target against the window (the UI stays at window resolution).
/// </summary>
public sealed class QualitySettings
{
    private float renderScale = 1f;

    public QualityTier Tier { get; set; } = QualityTier.High;

    /// <summary>Fraction of the window's pixels the 3D frame is drawn at, clamped to 0.25–2.</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    }

    /// <summary>Bloom blur passes the tier allows (a camera's own setting is capped by it).</summary>
    public int MaximumBloomPasses => Tier switch
    {
        QualityTier.Low => 0,
        QualityTier.Medium => 1,
        _ => 3,
    };
}
