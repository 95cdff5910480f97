/*
 * Checks when the weapon selection HUD shows, what its panel holds, and how opening and closing it
 * affects the game. Some tests put the HUD on a bare object and call ManualUpdate themselves after
 * each frame; the others run it inside a code-built game, through the main controller. In that
 * game the distribution mode, display mode and unlocked weapons are statics on Player, and must be
 * set before RefreshWeaponHud.
 */
using Slowblade.Engine.Core;
using Slowblade.Game.Hud;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Hud;

[Collection(ProcessStaticsCollection.Name)]
public sealed class WeaponSelectHudTests
{
    /// <summary>
    /// Weapon n is owned when bit n is set, so this is 1 + 32 = 33, the mask that also appears in
    /// the rows below.
    /// </summary>
    private const int KnifeAndFire = 1 | (1 << 5);

    /// <summary>
    /// Distribution mode 0 hides the HUD even with all six bits set (63). With the knife alone (1),
    /// UI mode 1 hides it and mode 2 shows it. UI mode 0 starts at full alpha, while the other
    /// shown rows start at 0 and have to fade in.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 63, false, 0f)]
    [InlineData(2, 1, 1, false, 0f)]
    [InlineData(2, 2, 1, true, 0f)]
    [InlineData(2, 0, 33, true, 1f)]
    [InlineData(1, 1, 33, true, 0f)]
    public void Refresh_DistributionModeAndOwnedWeapons_DecideWhetherTheHudShows(int distMode, int uiMode, int mask, bool shown, float alpha)
    {
        using var run = new GameRun();
        var hud = run.Engine.Scene.CreateObject("Hud").AddComponent<WeaponSelectHud>();
        var shownEvents = 0;
        hud.OnShown += () => shownEvents++;

        hud.Refresh(distMode, uiMode, mask, 0, hasNew: false);

        Assert.Equal((shown, shown ? 1 : 0, alpha), (hud.IsShown, shownEvents, hud.Alpha));
    }

    [Fact]
    public void Panel_OnlyKnifeOwnedInModeTwo_HasOneOwnedSlotAndFiveQuestionMarks()
    {
        using var run = new GameRun();
        var hud = run.Engine.Scene.CreateObject("Hud").AddComponent<WeaponSelectHud>();
        hud.Refresh(2, 2, 1, 0, hasNew: false);
        // In UI mode 2 the HUD is shown but starts at alpha 0, so it is faded in before the panel
        // is opened.
        FadeIn(run, hud);

        hud.Expand();

        // Slots stand in display order, not by weapon number: weapon 5 is second. That is why
        // Slots[1] is the fire slot further down, while OnSlotClicked takes the weapon number 5.
        Assert.Equal([0, 5, 3, 2, 4, 1], hud.Slots.Select(s => s.weapon));
        Assert.Equal(["KNIFE", "", "", "", "", ""], hud.Slots.Select(s => s.label.Content));
        Assert.Equal([false, true, true, true, true, true], hud.Slots.Select(s => s.icon.qLabel.Enabled));
        Assert.Equal([true, false, false, false, false, false], hud.Slots.Select(s => s.button.Interactable));
        // Six slots of 161.33 with gaps of 8 give a pitch of 169.33. The row is centred on zero,
        // so the first slot lies 2.5 pitches to the left, at -423.33.
        Assert.Equal(161.33f, hud.SlotSizeFor(1080f, 6), 2);
        Assert.Equal(-423.33f, hud.SlotX(161.333f, 6, 0), 1);
        Assert.Equal(169.33f, hud.SlotX(161.333f, 6, 1) - hud.SlotX(161.333f, 6, 0), 1);
    }

    [Fact]
    public void Panel_WithTheSceneController_PausesGreysEquipsOwnedIgnoresLockedAndResumesOnATapElsewhere()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run, levelCount: 2, enemyDistance: 40f);
        run.Runner.RunFrame();
        Game.TimeControl.TimeController.SetNormal();
        Player.GlobalWeaponDistMode = 2;
        Player.GlobalAlwaysShowUI = 1;
        Player.GlobalUnlockedMask = KnifeAndFire;
        game.Main.UserData!.unlockedWeapons = KnifeAndFire;
        game.Main.RefreshWeaponHud();
        var hud = game.Main.WeaponSelectHud!;
        Assert.True(hud.HasNew);

        // Faded out (as at a level's end), the icon's corner takes no taps.
        hud.hudShown = false;
        run.Runner.RunFrames(30);
        // Both taps use this same point, so the fade is the one thing that differs between the
        // refused tap and the accepted one.
        var icon = hud.IconButton!.ScreenCenter;
        Tap(run, game, icon);
        Assert.False(hud.IsExpanded);
        hud.hudShown = true;
        run.Runner.RunFrames(30);
        Tap(run, game, icon);

        Assert.True(hud.IsExpanded);
        Assert.False(hud.RedDotVisible);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Equal(0f, run.Engine.Rendering.EvaluateSaturation(), 3);
        // Opening the panel marks the owned weapons as seen, which goes with the red dot
        // disappearing.
        Assert.Equal(KnifeAndFire, game.Main.UserData.seenUnlockedMask);

        // Bit 3 is not in the mask, so this click changes nothing. Weapon 5 is owned: it is
        // equipped and saved, and the panel stays open.
        hud.OnSlotClicked(3);
        Assert.Equal(0, game.Main.Level!.Player!.CurrentWeaponIndex);
        hud.OnSlotClicked(5);
        Assert.Equal((5, 5, true), (game.Main.Level.Player.CurrentWeaponIndex, game.Main.UserData.equippedWeapon, hud.IsExpanded));
        Assert.Equal([false, true, false, false, false, false], hud.Slots.Select(s => s.outline.EffectColor.A > 0f));
        // The quotes are matched with backslashes before them, because the stored text holds the
        // user data as a string inside other JSON.
        Assert.Contains("\\\"equippedWeapon\\\":5", run.Engine.Settings.Get(Morvo.HyperCasual.SystemService.SaveDataKey, ""), StringComparison.Ordinal);

        Tap(run, game, hud.Slots[1].bg.RectTransform.ScreenCenter);
        Assert.True(hud.IsExpanded);
        Tap(run, game, new System.Numerics.Vector2(540f, 300f));

        Assert.False(hud.IsExpanded);
        Assert.False(game.Main.WeaponSelectFrozen);
        Assert.Equal(1f, run.Engine.Rendering.EvaluateSaturation(), 3);
        run.Runner.RunFrame();
        // One opening in all: the tap on the faded icon and the taps inside the panel add none.
        Assert.Equal(1, game.Backend.Count("mv_weapon_panel_open"));
    }

    [Fact]
    public void Panel_OpenBesideAPunchingEnemy_StopsThePunchClockUntilItCloses()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var game = new CodeBuiltGame(run, levelCount: 2, enemyDistance: 2.7f);
        run.Runner.RunFrame();
        Game.TimeControl.TimeController.SetNormal();
        Player.GlobalWeaponDistMode = 2;
        Player.GlobalAlwaysShowUI = 0;
        Player.GlobalUnlockedMask = KnifeAndFire;
        game.Main.RefreshWeaponHud();
        var hud = game.Main.WeaponSelectHud!;
        var level = game.Main.Level!;
        var clock = Game.Enemies.PunchClock.Of(run.Engine);

        hud.Expand();
        run.Runner.RunFrame();
        // Read once the panel has been open for a frame, so the five seconds that follow must
        // leave the clock standing at this value.
        var pausedAt = clock.Now;
        run.Runner.RunSeconds(5);

        Assert.Equal(pausedAt, clock.Now, 3);
        Assert.False(level.DeathSequenceStarted);
        hud.NotifyPlayTap(true);
        run.Runner.RunSeconds(0.5);
        // Half a second after closing, the clock has moved by about 0.5. Had it caught up on the
        // pause, it would have moved by about 5.5.
        Assert.InRange(clock.Now - pausedAt, 0.45, 0.55);
    }

    [Fact]
    public void ModeZero_KnifeHit_FadesOutInRealTimeAndTheIconCannotOpenThePanelMeanwhile()
    {
        using var run = new GameRun(frameTime: 0.01);
        var hud = run.Engine.Scene.CreateObject("Hud").AddComponent<WeaponSelectHud>();
        var opened = 0;
        var closed = 0;
        hud.OnPanelOpened += () => opened++;
        hud.OnPanelClosed += () => closed++;
        hud.Refresh(2, 0, KnifeAndFire, 0, hasNew: true);
        hud.Expand();
        Assert.Equal(1, opened);

        // The hit closes the panel at once and starts the fade. Nine frames of 0.01 seconds bring
        // the alpha to about half, and nine more hide the HUD.
        hud.NotifyKnifeHitEnemy();
        Assert.Equal(1, closed);
        hud.Expand();
        Assert.Equal(1, opened);
        for (var i = 0; i < 9; i++)
        {
            run.Runner.RunFrame();
            hud.ManualUpdate(null);
        }

        Assert.Equal(0.5f, hud.Alpha, 1);
        for (var i = 0; i < 9; i++)
        {
            run.Runner.RunFrame();
            hud.ManualUpdate(null);
        }

        Assert.False(hud.IsShown);
        hud.Expand();
        // The panel is already closed, so this must not raise OnPanelClosed a second time.
        hud.NotifyPlayTap(true);
        Assert.Equal((1, 1, false), (opened, closed, hud.IsExpanded));
    }

    /// <summary>
    /// Press and release get a frame each, so the game sees the pointer down before it sees it go
    /// up.
    /// </summary>
    private static void Tap(GameRun run, CodeBuiltGame game, System.Numerics.Vector2 at)
    {
        game.Press(at);
        run.Runner.RunFrame();
        game.Release();
        run.Runner.RunFrame();
    }

    /// <summary>
    /// Thirty frames, each followed by a manual update, since a HUD on a bare object has no
    /// controller to drive it.
    /// </summary>
    private static void FadeIn(GameRun run, WeaponSelectHud hud)
    {
        for (var i = 0; i < 30; i++)
        {
            run.Runner.RunFrame();
            hud.ManualUpdate(null);
        }
    }
}
