/*
 * Checks the tutorial hand, the drawing hint and the flash shown at a spawn. The hand is driven by
 * the knife count passed to ManualUpdate and remembers its dismissal in the settings; the hint
 * runs on frames since the last held one; the flash is a plain function of its life from 0 to 1.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Storage;
using Slowblade.Game.Hud;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Hud;

public sealed class TutorialHudTests
{
    [Fact]
    public void Hand_FirstLevelOnly_SweepsUntilFiveKnivesThenNeverShowsAgainInALaterRun()
    {
        // Both runs get this one storage, which is how the dismissal carries over from the first
        // to the second.
        var storage = new MemorySettingsFile();
        using (var run = new GameRun())
        {
            run.Engine.UseSettings(SettingsStore.InMemory(run.Engine.Log, storage));
            var hud = run.Engine.Scene.CreateObject("T").AddComponent<TutorialHud>();
            hud.SetActiveForLevel(false);
            Assert.False(hud.IsVisible);

            hud.SetActiveForLevel(true);
            Assert.True(hud.IsVisible);
            var xs = new List<float>();
            for (var i = 0; i < 100; i++)
            {
                run.Runner.RunFrame();
                hud.ManualUpdate(1f / 60f, 4);
                xs.Add(hud.HandRect!.AnchoredPosition.X);
            }

            // 60 % of the canvas width, period 2π/3 s: both sides are reached within 1.7 s.
            Assert.True(xs.Max() > 300f && xs.Min() < -300f, string.Join(", ", xs));
            hud.ManualUpdate(1f / 60f, 5);
            Assert.True(hud.IsDismissed);
            Assert.False(hud.IsVisible);
            // Activating the level again must not undo the dismissal.
            hud.SetActiveForLevel(true);
            Assert.False(hud.IsVisible);
        }

        using (var later = new GameRun())
        {
            later.Engine.UseSettings(SettingsStore.InMemory(later.Engine.Log, storage));
            var hud = later.Engine.Scene.CreateObject("T").AddComponent<TutorialHud>();
            hud.SetActiveForLevel(true);

            Assert.True(hud.IsDismissed);
            Assert.False(hud.IsVisible);
        }
    }

    [Fact]
    public void Hint_AfterTheFirstTrace_GoesThreeSecondsAfterTheLastHeldFrame()
    {
        using var run = new GameRun();
        var effects = run.Engine.Scene.CreateObject("D").AddComponent<DrawEffects>();
        effects.Init(null);
        run.Runner.RunFrame();
        effects.ManualUpdate(false, default, false);
        Assert.True(effects.HintVisible);
        Assert.InRange(effects.HintAlpha, 0.2f, 1f);

        run.Runner.RunFrame();
        effects.ManualUpdate(true, default, true);
        // At 60 frames a second, 179 frames are 2.98 s after the held frame: the hint has faded to
        // almost nothing but still counts as visible. The two further frames below pass the three
        // seconds.
        for (var i = 0; i < 179; i++)
        {
            run.Runner.RunFrame();
            effects.ManualUpdate(false, default, false);
        }

        Assert.True(effects.HintVisible);
        Assert.Equal(0f, effects.HintAlpha, 1);
        run.Runner.RunFrames(2);
        effects.ManualUpdate(false, default, false);
        effects.ManualUpdate(false, default, false);
        Assert.False(effects.HintVisible);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.25f, 2.25f, 1f)]
    [InlineData(0.5f, 3.5f, 0.3679f)]
    [InlineData(1f, 6f, 0.0498f)]
    public void SpawnFlash_OverItsLife_GrowsSixfoldAndFadesAfterTheSustain(float t, float scaleFactor, float intensity)
    {
        using var run = new GameRun();
        var effects = run.Engine.Scene.CreateObject("D").AddComponent<DrawEffects>();

        // The scale grows as 1 + 5t, so 0.25 gives 2.25 and 1 gives 6. The brightness holds at 1
        // up to 0.25 and then fits e^(−4(t − 0.25)): e^−1 = 0.3679 at 0.5 and e^−3 = 0.0498 at 1.
        var (scale, brightness) = effects.FlashAt(t);

        Assert.Equal(effects.spawnFlashSize * scaleFactor, scale, 4);
        Assert.Equal(intensity, brightness, 3);
        Assert.Equal(MathF.Min(1f, intensity), effects.FlashColor(brightness).A, 3);
    }
}
