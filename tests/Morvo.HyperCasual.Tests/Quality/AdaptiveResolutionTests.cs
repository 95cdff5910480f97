/*
 * Checks how the service sizes its render target, how it moves that size up or down from measured
 * frame times, and how ScreenScaler sizes its own image. Most service tests go through Started,
 * which seeds a stored record and the screen values and only then runs ManualStart, because the
 * start reads both. Tests of the random choice replace ResolutionDraw with a fixed number, so each
 * outcome can be repeated. The arithmetic helpers are called directly, with inputs chosen around
 * their limits.
 */
using Morvo.HyperCasual.Quality;
using Morvo.HyperCasual.Tests.Support;
using Slowblade.Engine.Rendering;

namespace Morvo.HyperCasual.Tests.Quality;

public sealed class AdaptiveResolutionTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it. With stored left null the store stays
    /// empty and the service starts from its own defaults.
    /// </summary>
    private static ServiceRun Started(int width, int height, float dpi, SystemService.SaveData? stored = null, Action<ResolutionSettings>? configure = null)
    {
        var store = new MemorySaveStore();
        if (stored is not null)
        {
            stored.testGroupAssigned = true;
            store.SetString(SystemService.SaveDataKey, Slowblade.Engine.Storage.RecordJson.Serialize(stored));
        }

        var run = new ServiceRun(store);
        var app = run.Engine.Application;
        app.ScreenWidth = width;
        app.ScreenHeight = height;
        app.Dpi = dpi;
        app.RefreshRate = 60f;
        // Runs before ManualStart so that changed settings, such as a tier table, are in place
        // when the start applies the resolution.
        configure?.Invoke(run.Service.resolutionSettings);
        run.Service.ManualStart([]);
        return run;
    }

    /// <summary>The stored setting applied at start: the 3D target's size, the effective DPI stored, and the switches.</summary>
    [Theory]
    [InlineData(1080, 2340, 400f, 250f, 1, false, 676, 1464, 250f, QualityTier.High, 1f, -1)]
    [InlineData(1080, 2340, 400f, 100f, 1, false, 480, 1040, 177.777f, QualityTier.High, 1f, -1)]
    [InlineData(2340, 1080, 400f, 100f, 1, false, 1040, 480, 177.777f, QualityTier.High, 1f, -1)]
    [InlineData(540, 960, 96f, 60f, 1, false, 480, 856, 85.333f, QualityTier.Medium, 1f, -1)]
    [InlineData(540, 960, 96f, 250f, 2, false, 540, 960, 96f, QualityTier.High, 1.5f, -1)]
    [InlineData(540, 960, 96f, 250f, 4, true, 540, 960, 96f, QualityTier.High, 2f, 5)]
    [InlineData(540, 960, 96f, 250f, 3, false, 540, 960, 96f, QualityTier.High, 1f, -1)]
    public void ManualStart_StoredSetting_SizesTheRenderTargetNotTheWindow(
        int width, int height, float dpi, float storedDpi, int msaa, bool cascade, int renderWidth, int renderHeight, float effectiveDpi, QualityTier tier, float detail, int glow)
    {
        // The scale is stored DPI over screen DPI, capped at full size, then each side is rounded
        // up to a multiple of 4: 250 / 400 = 0.625 turns 1080 into 675 and then 676. If the short
        // side would fall under 480 it is raised to 480: 100 / 400 gives 270, so the scale becomes
        // 480 / 1080, the long side 1040 and the effective DPI 400 × 0.4444 = 177.78.
        using var run = Started(width, height, dpi, new SystemService.SaveData(storedDpi, cascade) { msaa = msaa });

        Assert.Equal((renderWidth, renderHeight), run.Service.RenderSize);
        Assert.Equal(effectiveDpi, run.Service.ScreenDpi, 0.01f);
        Assert.Equal(msaa, run.Service.MsaaSamples);
        var quality = run.Engine.Rendering.Quality;
        // The scale is taken from the rounded width, so the first row expects 676 / 1080 and not
        // 0.625.
        Assert.Equal(renderWidth / (float)width, quality.RenderScale, 0.0001f);
        Assert.Equal(tier, quality.Tier);
        Assert.Equal(detail, quality.DetailLevel);
        Assert.Equal(glow, quality.GlowPasses);
        // The screen size must stay as it was set; only the 3D target shrinks.
        Assert.Equal((width, height), (run.Engine.Application.ScreenWidth, run.Engine.Application.ScreenHeight));
    }

    /// <summary>Tiers sized 1024, 2048 and 4096: the first above the long side measured after the 480-pixel rescale, else the largest.</summary>
    [Theory]
    [InlineData(1080, 2340, 400f, 250f, QualityTier.Medium)]
    [InlineData(3000, 5000, 100f, 100f, QualityTier.High)]
    [InlineData(1000, 4000, 400f, 50f, QualityTier.Medium)]
    [InlineData(300, 1000, 100f, 100f, QualityTier.Medium)]
    public void ApplyResolution_TierTable_PicksByTheRescaledLongSide(int width, int height, float dpi, float storedDpi, QualityTier tier)
    {
        // 1000 × 4000 at 50 / 400 gives a long side of 500, but lifting the short side from 125 to
        // 480 makes it 1920, hence Medium and not Low. The lift counts even past the screen's own
        // size: 300 × 1000 is measured as 480 × 1600, also Medium. 5000 exceeds every entry and
        // falls back to the largest.
        using var run = Started(width, height, dpi, new SystemService.SaveData(storedDpi, false), s => s.pipelineTiers =
        [
            new(1024, QualityTier.Low), new(2048, QualityTier.Medium), new(4096, QualityTier.High),
        ]);

        Assert.Equal(tier, run.Engine.Rendering.Quality.Tier);
    }

    /// <summary>
    /// One decision on a 1080 × 1920 screen of 400 DPI at 60 Hz, from the stored setting and history,
    /// the measured average frame time (ms) and the draw, to the stored setting after it.
    /// </summary>
    [Theory]
    // Full speed, no history: one step up is likeliest, the draw walks the three bands.
    [InlineData(250f, 1, 0f, 0f, 0f, 16.6667f, false, 0.5, 275f, 1)]
    [InlineData(250f, 1, 0f, 0f, 0f, 16.6667f, false, 0.1, 250f, 1)]
    [InlineData(250f, 1, 0f, 0f, 0f, 16.6667f, false, 0.01, 227.27f, 1)]
    // The same with down-only: the higher candidate takes no share, even at the top of the draw.
    [InlineData(250f, 1, 0f, 0f, 0f, 16.6667f, true, 0.999, 250f, 1)]
    // Half speed after a step up from 227 at 60 fps: the slope learned predicts the step down wins.
    [InlineData(250f, 1, 60f, 227.27f, 0f, 33.3333f, false, 0.99, 227.27f, 1)]
    // A steep stored slope predicts a negative rate one step up: clamped at 0 it cannot win.
    [InlineData(250f, 1, 60f, 250f, -100f, 16.6667f, false, 0.999, 227.27f, 1)]
    // At the screen's DPI with 4 samples and no cascades allowed, up equals the current setting.
    [InlineData(400f, 4, 0f, 0f, 0f, 16.6667f, false, 0.999, 400f, 4)]
    [InlineData(400f, 4, 0f, 0f, 0f, 40f, false, 0.0, 400f, 2)]
    // No measurement: no decision.
    [InlineData(250f, 1, 0f, 0f, 0f, 0f, false, 0.0, 250f, 1)]
    public void TryChangeResolution_MeasuredFrameRates_ChooseAsTheScoresAndDrawSay(
        float dpi, int msaa, float prevFps, float prevDpi, float slope, float avgFrameTime, bool downOnly, double draw, float newDpi, int newMsaa)
    {
        // prevMsaa equals the current sample count, so the history differs from the present only
        // in DPI and frame rate. In the half-speed row the rate fell from 60 to 30 fps while the
        // DPI rose from 227.27 to 250.
        using var run = Started(1080, 1920, 400f, new SystemService.SaveData(dpi, false) { msaa = msaa, prevFps = prevFps, prevPipelineDpi = prevDpi, prevMsaa = msaa, dFpsPerReso = slope });
        // A low draw picks the step down, a middle one keeps the setting and a high one steps up;
        // a step multiplies or divides the DPI by 1.1, so 250 becomes 275 or 227.27.
        run.Service.ResolutionDraw = () => draw;

        run.Service.TryChangeResolution(avgFrameTime, downOnly);

        Assert.Equal(newDpi, run.Service.ScreenDpi, 0.01f);
        Assert.Equal(newMsaa, run.Service.MsaaSamples);
        // A decision stores the rate it measured and the DPI it was measured at, not the newly
        // chosen one, so the next decision can compare the two. A frame time of 0 would make the
        // division meaningless and is left out.
        if (avgFrameTime > 0f)
        {
            Assert.Equal(1000f / avgFrameTime, run.Service.CurrentSaveData.prevFps, 0.01f);
            Assert.Equal(dpi, run.Service.CurrentSaveData.prevPipelineDpi);
        }
    }

    /// <summary>
    /// The pair holds running bounds for the draw: below the first means down, between them means
    /// stay, above the second means up. Equal scores give 1/3 and 2/3, and all-zero scores give the
    /// same even split. With downOnly the higher score is ignored, so 0.5, 0.5 and 0.9 give 0.5 and
    /// 1, which leaves no room for a step up.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, false, 1d / 3d, 2d / 3d)]
    [InlineData(0.5f, 0.5f, 0.9f, true, 0.5d, 1d)]
    [InlineData(0f, 0f, 0f, false, 1d / 3d, 2d / 3d)]
    [InlineData(0f, 0f, 0f, true, 0.5d, 1d)]
    [InlineData(0f, 1f, 0f, false, 0d, 1d)]
    public void ChoiceProbabilities_Weights_ShareOrFallBackEvenly(float sL, float sC, float sH, bool downOnly, double lower, double lowerOrCurrent)
    {
        var (l, lc) = SystemService.ChoiceProbabilities(sL, sC, sH, 64f, downOnly);

        Assert.Equal(lower, l, 9);
        Assert.Equal(lowerOrCurrent, lc, 9);
    }

    /// <summary>
    /// Up raises the DPI first, capped at the screen's (395 × 1.1 = 434.5 becomes 400), then
    /// doubles the samples up to 4, then turns cascades on if the settings allow them. Down undoes
    /// this in reverse: cascades off, samples halved, and DPI divided by 1.1 once one sample is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(100f, 1, false, false, 110f, 1, false, 90.909f, 1, false)]
    [InlineData(395f, 1, false, false, 400f, 1, false, 359.09f, 1, false)]
    [InlineData(400f, 2, false, false, 400f, 4, false, 400f, 1, false)]
    [InlineData(400f, 4, false, true, 400f, 4, true, 400f, 2, false)]
    [InlineData(400f, 4, false, false, 400f, 4, false, 400f, 2, false)]
    [InlineData(400f, 4, true, true, 400f, 4, true, 400f, 4, false)]
    public void Steps_UpAndDown_MoveOneValueAtATime(float dpi, int msaa, bool cascade, bool cascadeAllowed, float upDpi, int upMsaa, bool upCascade, float downDpi, int downMsaa, bool downCascade)
    {
        using var run = Started(1080, 1920, 400f, configure: s => s.shadowCascadeEnabled = cascadeAllowed);
        var (u, um, uc) = (dpi, msaa, cascade);
        // Both methods change their arguments by reference, so each direction needs its own copy
        // of the starting values.
        var (d, dm, dc) = (dpi, msaa, cascade);

        run.Service.UpResolution(ref u, ref um, ref uc);
        SystemService.DownResolution(ref d, ref dm, ref dc);

        Assert.Equal((upDpi, upMsaa, upCascade), (u, um, uc));
        Assert.Equal(downDpi, d, 0.01f);
        Assert.Equal((downMsaa, downCascade), (dm, dc));
    }

    /// <summary>
    /// The draw counter shows when a decision is made, and the DPI shows which kind it was: at
    /// 0.999 a full decision steps up, while a down-only one can at most stay.
    /// </summary>
    [Fact]
    public void ManualUpdate_LevelTimeCrossesTheThreshold_DecidesDownOnlyOnceAndTheNextLevelStartDecidesFully()
    {
        using var run = Started(1080, 1920, 400f, new SystemService.SaveData(250f, false));
        var draws = 0;
        run.Service.ResolutionDraw = () =>
        {
            draws++;
            return 0.999;
        };
        run.Service.OnLevelStart("L1", sendEvent: false);

        // Neither the first level start nor the first 7.5 seconds may draw; the threshold is
        // crossed somewhere in the following 5 seconds.
        run.Runner.RunSeconds(7.5);
        Assert.Equal(0, draws);
        run.Runner.RunSeconds(5);
        Assert.Equal(1, draws);
        Assert.Equal(250f, run.Service.ScreenDpi);

        // The same draw now yields 275, because a decision at a level start may also go up.
        run.Service.OnLevelStart("L2", sendEvent: false);
        Assert.Equal(2, draws);
        Assert.Equal(275f, run.Service.ScreenDpi);

        // No frame has run since the last decision, so this start leaves the setting alone.
        run.Service.OnLevelStart("L3", sendEvent: false);
        Assert.Equal(2, draws);
    }

    /// <summary>
    /// A multiple of 4 is kept, so 4 stays 4 while 5 becomes 8, and 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(1463, 1464)]
    public void RoundUp4_IsTheNextMultipleOfFour(int x, int expected) => Assert.Equal(expected, SystemService.RoundUp4(x));

    /// <summary>
    /// The image is scaled by 100 over the screen DPI: 100 / 400 turns 1080 × 1920 into 270 × 480.
    /// At 1000 DPI the short side would be 108, so it is held at 240 and the long side becomes 427.
    /// Unlike the service's target, the size is neither capped at the screen (100 / 96 gives 563 ×
    /// 1000) nor rounded to multiples of 4.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 400f, 270, 480)]
    [InlineData(1080, 1920, 1000f, 240, 427)]
    [InlineData(1920, 1080, 1000f, 427, 240)]
    [InlineData(540, 960, 96f, 563, 1000)]
    public void ScreenScaler_ManualStart_SizesItsImageByTheRequestedDpiOrTheShortSide(int width, int height, float dpi, int scaledWidth, int scaledHeight)
    {
        using var run = new ServiceRun(new MemorySaveStore());
        var app = run.Engine.Application;
        (app.ScreenWidth, app.ScreenHeight, app.Dpi) = (width, height, dpi);
        var scaler = run.Engine.Scene.CreateObject("Scaler").AddComponent<Morvo.ScreenScaler>();
        var camera = run.Engine.Scene.CreateObject("Camera").AddComponent<Camera>();
        // The camera must be set before ManualStart, which hands it the new image as its target
        // texture.
        scaler.mainCamera = camera;
        Assert.Equal((0, 0), (scaler.ScaledWidth, scaler.ScaledHeight));

        scaler.ManualStart();

        Assert.Equal((scaledWidth, scaledHeight), (scaler.ScaledWidth, scaler.ScaledHeight));
        Assert.Equal("RT_" + scaledWidth + "x" + scaledHeight, camera.targetTexture!.Name);
    }

    /// <summary>
    /// A DPI of 0 cannot be divided by, so the scale falls back to 1.
    /// </summary>
    [Fact]
    public void ScreenScaler_ScreenDpiUnknown_KeepsFullSize() => Assert.Equal(1f, Morvo.ScreenScaler.ScaleFor(100, 240, 1080, 1920, 0f));
}
