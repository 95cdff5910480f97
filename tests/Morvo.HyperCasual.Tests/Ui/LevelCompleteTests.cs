/*
 * Drives a level-complete banner through show, animation and hide with fixed 0.05 s frames, so its
 * scale and fade can be checked against exact exponential curves.
 */
using Morvo.HyperCasual.Ui;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Tests.Ui;

public sealed class LevelCompleteTests
{
    [Fact]
    public void Show_ThenFrames_BannerPopsToFullSizeWhileGlowSwellsAndFades()
    {
        using var engine = new GameEngine(new ManualClock());
        var runner = new HeadlessRunner(engine, 0.05);
        var canvas = engine.UI.CreateCanvas("Banner", 120);
        var host = engine.Scene.CreateObject("Host", canvas.Transform);
        // The host stays inactive until both images are assigned, so nothing that runs on
        // activation meets a null image.
        host.SetActive(false);
        var banner = host.AddComponent<LevelComplete>();
        banner.main = engine.UI.CreateElement("Main", canvas.Transform).GameObject.AddComponent<Image>();
        banner.back = engine.UI.CreateElement("Back", canvas.Transform).GameObject.AddComponent<Image>();
        host.SetActive(true);
        Assert.False(banner.IsShown);

        banner.Show();
        Assert.Equal(0f, banner.main.Transform.LocalScale.X);
        runner.RunFrame();

        // One 0.05 s step gives 1 - e^-0.8 ≈ 0.551 for the main image, 1.2 × (1 - e^-0.6) ≈ 0.541
        // for the glow, and alpha e^-0.2 ≈ 0.819.
        Assert.Equal(1f - MathF.Exp(-16f * 0.05f), banner.main.Transform.LocalScale.X, 4);
        Assert.Equal(1.2f * (1f - MathF.Exp(-12f * 0.05f)), banner.back.Transform.LocalScale.X, 4);
        Assert.Equal(MathF.Exp(-4f * 0.05f), banner.back.Color.A, 4);

        runner.RunFrames(40);
        Assert.Equal(1f, banner.main.Transform.LocalScale.X, 3);
        Assert.True(banner.back.Color.A < 0.01f);

        banner.Hide();
        Assert.False(banner.main.Enabled || banner.back.Enabled);
    }
}
