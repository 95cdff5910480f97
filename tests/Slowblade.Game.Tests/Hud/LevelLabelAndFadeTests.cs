/*
 * Checks the level label's text, corner position and fade, and the linear fade from black at the
 * start of a level. Both tests run a frame first and then call ManualUpdate, because the alphas
 * move only with the time that has passed.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Hud;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Hud;

[Collection(ProcessStaticsCollection.Name)]
public sealed class LevelLabelAndFadeTests
{
    [Fact]
    public void LevelLabel_FirstIndex_ReadsLevelOneInTheTopLeftCornerAndFadesWithTheHud()
    {
        using var run = new GameRun();
        LevelDisplayHud.GlobalLevelDisplayMode = 1;
        // The display mode is static and outlives this run, so it is put back even when an
        // assertion fails.
        try
        {
            var hud = run.Engine.Scene.CreateObject("L").AddComponent<LevelDisplayHud>();
            hud.SetLevelIndex(0);
            for (var i = 0; i < 30; i++)
            {
                run.Runner.RunFrame();
                hud.ManualUpdate(null);
            }

            Assert.Equal(("LEVEL 1", 1f), (hud.LabelText, hud.Alpha));

            // 720 × 1440 expanded into the 1080 × 1920 headless screen: 1.333 pixels a unit; (40, −40) from the corner.
            var rect = hud.Label!.RectTransform;
            var topLeft = rect.ScreenPointAt(new Vector2(0f, 1f));
            Assert.Equal(53.3f, topLeft.X, 0);
            Assert.Equal(1920f - 53.3f, topLeft.Y, 0);

            hud.hudShown = false;
            for (var i = 0; i < 10; i++)
            {
                run.Runner.RunFrame();
                hud.ManualUpdate(null);
            }

            Assert.InRange(hud.Alpha, 0.5f, 0.55f);
        }
        finally
        {
            LevelDisplayHud.GlobalLevelDisplayMode = 0;
        }
    }

    [Theory]
    [InlineData(0.3f, 9, 0.5f, true)]
    [InlineData(0.3f, 18, 0f, false)]
    [InlineData(0f, 1, 0f, false)]
    public void IntroFade_FromBlack_FallsLinearlyOnRealTime(float duration, int frames, float alpha, bool coverShown)
    {
        using var run = new GameRun(frameTime: 1d / 60d);
        var fader = run.Engine.Scene.CreateObject("F").AddComponent<LevelIntroFader>();
        fader.BeginIntroFade(duration);
        Assert.Equal((1f, true), (fader.Alpha, fader.ImageEnabled));
        // At 1/60 s a frame, 9 frames are 0.15 s, half of the 0.3 s fade, and 18 frames are all of
        // it.
        for (var i = 0; i < frames; i++)
        {
            run.Runner.RunFrame();
            fader.ManualUpdate();
        }

        Assert.Equal(alpha, fader.Alpha, 2);
        Assert.Equal(coverShown, fader.ImageEnabled);
        // A duration of 0 is raised to 0.01 s, which the first frame of 0.0167 s already uses up.
        Assert.Equal(Math.Max(duration, 0.01f), fader.Duration);
    }
}
