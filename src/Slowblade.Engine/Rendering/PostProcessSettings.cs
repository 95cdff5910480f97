namespace Slowblade.Engine.Rendering;

/// <summary>A camera's post-processing: bloom over an HDR frame, then tone mapping and the saturation volumes.</summary>
public sealed class PostProcessSettings
{
    public bool bloom = true;

    /// <summary>Linear brightness above which pixels bloom.</summary>
    public float bloomThreshold = 1f;

    public float bloomIntensity = 0.6f;

    /// <summary>Blur passes at reduced resolution (each a horizontal and a vertical pass).</summary>
    public int bloomPasses = 2;

    public bool toneMapping = true;

    /// <summary>Multiplies the frame before tone mapping.</summary>
    public float exposure = 1f;

    /// <summary>When false the saturation volumes do not touch this camera.</summary>
    public bool applyVolumes = true;
}
