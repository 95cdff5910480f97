/*
 * Checks the screen vignette and the banner shown when a stage begins. The vignette moves step by
 * step toward a target set by the bullet-time state and gauge, unless a defeat override holds it
 * red; the banner follows a fixed timeline. Frames are run one by one before each ManualUpdate, so
 * the alphas can be worked out from the frame time.
 */
using Slowblade.Engine.Core;
using Slowblade.Game.Hud;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Hud;

public sealed class VignetteAndBannerTests
{
    [Theory]
    [InlineData(BulletTimeManager.State.Active, 1f, 0.2f)]
    [InlineData(BulletTimeManager.State.Active, 0.5f, 0.35f)]
    [InlineData(BulletTimeManager.State.Active, 0f, 0.5f)]
    [InlineData(BulletTimeManager.State.Active, -3f, 0.5f)]
    [InlineData(BulletTimeManager.State.Ready, 0f, 0f)]
    public void Vignette_RemainingBudget_SetsTheStrengthAimedAt(BulletTimeManager.State state, float gauge, float expected)
    {
        using var run = new GameRun();
        var vignette = run.Engine.Scene.CreateObject("V").AddComponent<VignetteOverlay>();
        vignette.Init(null);

        // While active the target is 0.5 − 0.3 × gauge: a full gauge gives 0.2, half gives 0.35,
        // empty gives 0.5. A gauge of −3 is treated as 0, and outside bullet time the target is 0.
        Assert.Equal(expected, vignette.TargetAlpha(state, gauge), 4);
        run.Runner.RunFrame();
        for (var i = 0; i < 30; i++)
        {
            run.Runner.RunFrame();
            vignette.ManualUpdate(state, gauge);
        }

        Assert.Equal(expected, vignette.OverlayImage!.Color.A, 4);
    }

    [Fact]
    public void Vignette_NewBulletTime_RampsOnRealTimeAndDefeatHoldsRedThenEases()
    {
        using var run = new GameRun(frameTime: 0.02);
        var vignette = run.Engine.Scene.CreateObject("V").AddComponent<VignetteOverlay>();
        vignette.Init(null);
        Game.TimeControl.TimeController.SetSlow(0.15f);
        var alphas = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            run.Runner.RunFrame();
            vignette.ManualUpdate(BulletTimeManager.State.Active, 1f);
            alphas.Add(vignette.CurrentAlpha);
        }

        // 0.5 alpha per 0.15 s of real time whatever the time scale: 0.2 after 0.06 s.
        Assert.Equal([0.0667f, 0.1333f, 0.2f, 0.2f], alphas.Select(a => MathF.Round(a, 4)));

        vignette.BeginDeathOverride(0.5f);
        // A shorter request must not cut the running one, so 0.5 s remain.
        vignette.BeginDeathOverride(0.3f);
        Assert.Equal(0.5f, vignette.DeathOverrideRemaining);
        for (var i = 0; i < 25; i++)
        {
            run.Runner.RunFrame();
            vignette.ManualUpdate(BulletTimeManager.State.Ready, 1f);
            Assert.Equal((1f, 0.15f, 0.15f, 0.85f), Rgba(vignette));
        }

        // The 25 frames of 0.02 s used up the 0.5 s. This one eases off by a single ramp step of
        // 0.0667 and keeps the red tint.
        run.Runner.RunFrame();
        vignette.ManualUpdate(BulletTimeManager.State.Ready, 1f);
        Assert.Equal(0.85f - 0.0667f, vignette.CurrentAlpha, 3);
        Assert.Equal(1f, vignette.OverlayImage!.Color.R);
        // The slow-down is static and would reach later tests.
        Game.TimeControl.TimeController.ResetStatics();
    }

    [Theory]
    [InlineData(256, 256, 0, 0, 50)]
    [InlineData(256, 256, 0, 128, 7)]
    [InlineData(256, 256, 128, 128, 0)]
    [InlineData(8, 16, 0, 0, 37)]
    public void VignetteTexture_Size_GentleInTheCornersClearInTheMiddle(int requested, int size, int column, int row, int alpha)
    {
        // A request for 8 comes back as 16, the smallest size the rows show. At 256, pixel (128,
        // 128) is the clear middle and (0, 128) the middle of an edge, fainter than the corner.
        var texture = VignetteOverlay.BuildVignetteTexture(requested, 0.3f, 1f);

        Assert.Equal((size, size), (texture.Width, texture.Height));
        Assert.Equal(alpha, texture.GetPixel(column, row).A8);
    }

    [Theory]
    [InlineData(0.05, 0.5f)]
    [InlineData(0.1, 1f)]
    [InlineData(1.6, 1f)]
    [InlineData(1.9, 0.5f)]
    [InlineData(2.21, 0f)]
    public void WaveBanner_AfterEntry_FadesHoldsAndGoes(double seconds, float alpha)
    {
        using var run = new GameRun(frameTime: 0.01);
        var banner = run.Engine.Scene.CreateObject("W").AddComponent<WaveStageHud>();
        banner.ShowStageEntry("ENEMY RUSH");
        // Rounded before the cast, since the division can land just under a whole number and lose
        // a frame. The rows trace a fade in over 0.1 s, full strength until 1.6 s and a fade out
        // that is half done at 1.9 s and over by 2.21 s.
        var frames = (int)Math.Round(seconds / 0.01);
        for (var i = 0; i < frames; i++)
        {
            run.Runner.RunFrame();
            banner.ManualUpdate();
        }

        Assert.Equal(alpha, banner.Alpha, 2);
        Assert.Equal(alpha > 0f, banner.IsPlaying);
        Assert.Equal(alpha * 0.28f, banner.StripeImage!.Color.A, 2);
    }

    private static (float, float, float, float) Rgba(VignetteOverlay v)
    {
        var c = v.OverlayImage!.Color;
        // Rounding to three decimals lets the colour be compared as an exact tuple.
        return (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
    }
}
