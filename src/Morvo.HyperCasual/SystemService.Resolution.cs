using System.Globalization;
using Morvo.HyperCasual.Quality;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The adaptive-resolution settings of this scene.</summary>
    public ResolutionSettings resolutionSettings = new();

    private float shadowDistanceOverride;
    private Func<double>? resolutionDraw;

    /// <summary>The stored rendering density, dots per inch.</summary>
    public float ScreenDpi => CurrentSaveData.pipelineDpi;

    /// <summary>The stored multisample count.</summary>
    public int MsaaSamples => CurrentSaveData.msaa;

    /// <summary>The stored cascaded-shadow switch.</summary>
    public bool ShadowCascaded => CurrentSaveData.shadowCascadeEnabled;

    /// <summary>The stored density reaches the screen's own.</summary>
    public bool HasHighPerformance => CurrentSaveData.pipelineDpi >= physicalDpi;

    /// <summary>The 3D render target's size the last <see cref="ApplyResolution"/> chose, pixels.</summary>
    public (int Width, int Height) RenderSize { get; private set; }

    /// <summary>The shadow distance the last apply chose (kept for a renderer that casts shadows).</summary>
    public float ShadowDistance { get; private set; }

    /// <summary>
    /// Uniform draw in [0, 1) behind the choice between candidates: a seeded stream of its own
    /// unless set, so the same run decides the same way and no other stream of draws moves.
    /// </summary>
    public Func<double> ResolutionDraw
    {
        get => resolutionDraw ??= DefaultResolutionDraw();
        set => resolutionDraw = value;
    }

    /// <summary>The smallest multiple of 4 not below <paramref name="x"/>.</summary>
    public static int RoundUp4(int x) => (x + 3) & ~3;

    /// <summary>
    /// Applies a setting to the renderer and returns the effective DPI (never above the screen's):
    /// the density sizes the 3D render target (its short side never below
    /// <see cref="ResolutionSettings.minVmin"/>), the target's long side picks the tier, the
    /// multisample count the mesh detail and the cascade switch the extra glow. The window keeps
    /// its size.
    /// </summary>
    public float ApplyResolution(float dpi, int msaa, bool shadowCascadeEnabled)
    {
        var settings = resolutionSettings;
        var w = Math.Max(1, physicalWidth);
        var h = Math.Max(1, physicalHeight);
        var diagonal = MathF.Sqrt(((float)w * w) + ((float)h * h));
        var s = diagonal / physicalDpi * dpi / diagonal;
        if (!float.IsFinite(s) || s <= 0f)
        {
            s = 1f;
        }

        var shorter = Math.Min(w, h);
        if (s * shorter < settings.minVmin)
        {
            s = settings.minVmin / (float)shorter;
        }

        var longSide = s * Math.Max(w, h);
        var (tier, index, shadowResolution) = ChooseTier(settings.pipelineTiers, longSide);
        var samples = msaa is 1 or 2 or 4 ? msaa : 1;
        ShadowDistance = shadowDistanceOverride > 0f ? shadowDistanceOverride : settings.GetShadowDistance(shadowCascadeEnabled);

        var scale = MathF.Min(s, 1f);
        var renderWidth = RoundUp4((int)MathF.Ceiling(scale * w));
        var renderHeight = RoundUp4((int)MathF.Ceiling(scale * h));
        Engine.Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"SetReso: {renderWidth}x{renderHeight} physicalDpi={physicalDpi} settingDpi={dpi} {w}x{h} scale={scale} shadow={shadowResolution} msaa={samples} index={index} cascadeS={(shadowCascadeEnabled ? 2 : 1)}"),
            this);

        RenderSize = (renderWidth, renderHeight);
        var quality = Engine.Rendering.Quality;
        quality.Tier = tier;
        quality.RenderScale = renderWidth / (float)w;
        quality.DetailLevel = samples switch { 4 => 2f, 2 => 1.5f, _ => 1f };
        quality.GlowPasses = shadowCascadeEnabled ? settings.cascadeGlowPasses : -1;
        return physicalDpi * scale;
    }

    /// <summary>
    /// One decision from the level's average frame time in milliseconds: compares one step down,
    /// the current setting and one step up by predicted frame rate and resolution, and applies the
    /// one drawn (strongly favouring the best score). Learns the frame-rate slope from the last
    /// decision. No decision for a time of 0 or less.
    /// </summary>
    public void TryChangeResolution(float avgFrameTime, bool downOnly)
    {
        if (!(avgFrameTime > 0f) || !float.IsFinite(avgFrameTime))
        {
            return;
        }

        var settings = resolutionSettings;
        var data = CurrentSaveData;
        var fps = 1000f / avgFrameTime;
        var maxFps = Engine.Application.RefreshRate;

        var (cDpi, cMsaa, cCascade) = (data.pipelineDpi, data.msaa, data.shadowCascadeEnabled);
        var (lDpi, lMsaa, lCascade) = (cDpi, cMsaa, cCascade);
        DownResolution(ref lDpi, ref lMsaa, ref lCascade);
        var (hDpi, hMsaa, hCascade) = (cDpi, cMsaa, cCascade);
        UpResolution(ref hDpi, ref hMsaa, ref hCascade);
        if (hDpi == cDpi && hMsaa == cMsaa && hCascade == cCascade)
        {
            downOnly = true;
        }

        if (data.prevFps <= 0f)
        {
            data.prevFps = maxFps;
        }

        if (data.prevPipelineDpi <= 0f)
        {
            data.prevPipelineDpi = cDpi;
        }

        var qC = CalcDpiScore(cDpi, cMsaa, cCascade);
        var deltaQ = qC - CalcDpiScore(data.prevPipelineDpi, data.prevMsaa, data.prevShadowCascadeEnabled);
        var slope = data.dFpsPerReso * (1f - settings.fpsResoRatioUpdate);
        if (deltaQ > 0f)
        {
            slope += settings.fpsResoRatioUpdate * (fps - data.prevFps) / deltaQ;
        }

        data.dFpsPerReso = float.IsFinite(slope) ? slope : 0f;
        var k = MathF.Min(data.dFpsPerReso, 0f);

        // A steep learned slope must not predict a negative frame rate: a negative score raised to
        // an even power would rank it as the fastest candidate.
        var fpsL = MathF.Max(0f, fps + (k * (CalcDpiScore(lDpi, lMsaa, lCascade) - qC)));
        var fpsH = MathF.Max(0f, fps + (k * (CalcDpiScore(hDpi, hMsaa, hCascade) - qC)));
        var sL = CalcResoScore(fpsL, lDpi, lMsaa, lCascade, maxFps);
        var sC = CalcResoScore(fps, cDpi, cMsaa, cCascade, maxFps);
        var sH = CalcResoScore(fpsH, hDpi, hMsaa, hCascade, maxFps);
        var (pL, pLC) = ChoiceProbabilities(sL, sC, sH, settings.resoScorePower, downOnly);

        var log = Engine.Log;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Physical {physicalDpi} MaxFps: {maxFps} dFps/Reso={k}"), this);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"\tL: {fpsL} {lDpi} S={sL} P={pL}"), this);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"\tC: {fps} {cDpi}  S={sC} P={pLC - pL}"), this);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"\tH: {fpsH} {hDpi} S={sH} P={1d - pLC}"), this);

        var v = ResolutionDraw();
        var (nDpi, nMsaa, nCascade) = pL > v ? (lDpi, lMsaa, lCascade) : pLC > v ? (cDpi, cMsaa, cCascade) : (hDpi, hMsaa, hCascade);
        data.prevFps = fps;
        data.prevPipelineDpi = cDpi;
        data.prevMsaa = cMsaa;
        data.prevShadowCascadeEnabled = cCascade;
        TryApplyResolution(nDpi, nMsaa, nCascade, fps);
    }

    /// <summary>
    /// P(lower) and P(lower or current) from the three scores: each weighed by its score to the
    /// <paramref name="power"/>, in double; the higher candidate takes no share when
    /// <paramref name="downOnly"/>. With every weight 0 the candidates share evenly.
    /// </summary>
    public static (double Lower, double LowerOrCurrent) ChoiceProbabilities(float sL, float sC, float sH, float power, bool downOnly)
    {
        var pL = Math.Pow(sL, power);
        var pC = Math.Pow(sC, power);
        var pH = downOnly ? 0d : Math.Pow(sH, power);
        var total = pL + pC + pH;
        if (total > 0d && double.IsFinite(total))
        {
            return (pL / total, (pL + pC) / total);
        }

        return downOnly ? (0.5d, 1d) : (1d / 3d, 2d / 3d);
    }

    /// <summary>One step up: density toward the screen's, then more samples, then the cascades when the scene allows them.</summary>
    public void UpResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (dpi < physicalDpi)
        {
            dpi = MathF.Min(dpi * 1.1f, physicalDpi);
        }
        else if (msaa < 4)
        {
            msaa *= 2;
        }
        else if (!shadowCascadeEnabled && resolutionSettings.shadowCascadeEnabled)
        {
            shadowCascadeEnabled = true;
        }
    }

    /// <summary>One step down: cascades off, else half the samples, else the density over 1.1.</summary>
    public static void DownResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (shadowCascadeEnabled)
        {
            shadowCascadeEnabled = false;
        }
        else if (msaa > 1)
        {
            msaa /= 2;
        }
        else
        {
            dpi /= 1.1f;
        }
    }

    /// <summary>The quality value: samples^p · DPI, times the cascade factor with cascades.</summary>
    public float CalcDpiScore(float dpi, int msaa, bool shadowCascaded)
    {
        var settings = resolutionSettings;
        return MathF.Pow(Math.Max(msaa, 1), settings.resoScoreMsaaPower) * dpi * (shadowCascaded ? settings.resoScoreCascadeFactor : 1f);
    }

    /// <summary>The score: the frame rate's share of the display's, times the quality's share of the screen's DPI to the resolution premium.</summary>
    public float CalcResoScore(float fps, float dpi, int msaa, bool shadowCascaded, float maxFps)
        => fps / maxFps * MathF.Pow(CalcDpiScore(dpi, msaa, shadowCascaded) / physicalDpi, resolutionSettings.resolutionPremium);

    /// <summary>Applies and stores a setting that differs from the stored one, and saves.</summary>
    public void TryApplyResolution(float newDpi, int newMsaa, bool newShadowCascadeEnabled, float fps)
    {
        var data = CurrentSaveData;
        if (newDpi == data.pipelineDpi && newMsaa == data.msaa && newShadowCascadeEnabled == data.shadowCascadeEnabled)
        {
            return;
        }

        var oldDpi = data.pipelineDpi;
        var oldMsaa = data.msaa;
        var oldCascade = data.shadowCascadeEnabled;
        data.pipelineDpi = ApplyResolution(newDpi, newMsaa, newShadowCascadeEnabled);
        Engine.Log.Info(
            string.Format(
                CultureInfo.InvariantCulture,
                "TryApplyResolution: fps={0:F2} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
                fps,
                oldDpi,
                data.pipelineDpi,
                oldMsaa,
                newMsaa,
                oldCascade,
                newShadowCascadeEnabled),
            this);
        data.msaa = newMsaa;
        data.shadowCascadeEnabled = newShadowCascadeEnabled;
        Save();
    }

    /// <summary>Sets the shadow distance override (0 or less clears it) and takes it into the current shadow distance.</summary>
    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value > 0f ? value : 0f;
        ShadowDistance = shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(CurrentSaveData.shadowCascadeEnabled);
    }

    public void ClearShadowDistanceOverride() => SetShadowDistanceOverride(0f);

    /// <summary>At start: the stored setting applied, a changed effective DPI stored.</summary>
    private void StartResolution()
    {
        var data = CurrentSaveData;
        var effective = ApplyResolution(data.pipelineDpi, data.msaa, data.shadowCascadeEnabled);
        if (effective != data.pipelineDpi)
        {
            data.pipelineDpi = effective;
            Save();
        }
    }

    /// <summary>The tier for a render long side: the smallest size above it (the first on ties), else the largest; index −1 for that fallback.</summary>
    private static (QualityTier Tier, int Index, int Resolution) ChooseTier(PipelineTier[] tiers, float longSide)
    {
        if (tiers.Length == 0)
        {
            return (QualityTier.High, -1, 0);
        }

        var best = -1;
        var largest = 0;
        for (var i = 0; i < tiers.Length; i++)
        {
            var size = tiers[i].ShadowResolution;
            if (size > longSide && (best < 0 || size < tiers[best].ShadowResolution))
            {
                best = i;
            }

            if (size > tiers[largest].ShadowResolution)
            {
                largest = i;
            }
        }

        var chosen = best >= 0 ? tiers[best] : tiers[largest];
        return (chosen.Tier, best, chosen.ShadowResolution);
    }

    private static Func<double> DefaultResolutionDraw()
    {
        var random = new RandomSource(0x9E5A_D7C3UL);
        return () => random.Value;
    }
}
