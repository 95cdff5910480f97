/*
 * Operates the debug menu as a player would, with simulated taps on a 1080 × 1920 screen. MenuRun
 * starts the service under a game object that counts taps, and its helpers turn a digit or a
 * control into a press, a release and the frames between them. The tests follow the tap code that
 * opens the menu, its toggles and overlays, the vibration switch, the save reset and the grant
 * button. Several of them also check the shared service canvas, which has to stay enabled while
 * something on it shows and go off afterwards so that taps reach the game again.
 */
using System.Numerics;
using Morvo;
using Morvo.HyperCasual.Debug;
using Morvo.HyperCasual.Tests.Support;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Tests.Debug;

public sealed class DebugMenuTests
{
    /// <summary>A started service on a 1080 × 1920 screen with the tap code "17931" and a game handler above it.</summary>
    private sealed class MenuRun : IDisposable
    {
        public MenuRun()
        {
            Run = new ServiceRun(new MemorySaveStore(), frameTime: 1d / 60d);
            var game = Run.Engine.Scene.CreateObject("Game");
            Game = game.AddComponent<GameTaps>();
            Run.Service.Transform.SetParent(game.Transform);
            Run.Service.GameObject.AddComponent<HiddenCommand>().password = "17931";
            // Picks the last group, so both flags start as "off"; the reset test relies on this to
            // tell a new draw from the old one.
            Run.Service.GroupDraw = n => n - 1;
            Run.Service.ManualStart([AbTestEntry.CreateBool(0, "Flag", AbTestEntry.RequiredFeature.None), AbTestEntry.CreateBool(1, "Other", AbTestEntry.RequiredFeature.None)]);
            Run.Runner.RunFrame();
        }

        public ServiceRun Run { get; }
        public GameTaps Game { get; }
        public SystemService Service => Run.Service;

        public void TapCell(char digit)
        {
            // Digits run left to right from the bottom row in cells of 360 × 640: '1' is cell 0
            // with its centre at (180, 320), and '5' is cell 4 at (540, 960).
            var cell = digit - '1';
            Tap(new Vector2(((cell % 3) + 0.5f) * 360f, ((cell / 3) + 0.5f) * 640f));
        }

        public void Tap(Vector2 at)
        {
            // Press and release go into separate frames, so each is seen as its own change of
            // state; the extra frame afterwards lets the effects of the tap run.
            Pointer(at, pressed: true, began: true, ended: false);
            Pointer(at, pressed: false, began: false, ended: true);
            Run.Runner.RunFrame();
        }

        public void Click(Selectable control)
        {
            // A menu opened just before has not been through a frame yet, so one runs before the
            // control's screen position is read.
            Run.Runner.RunFrame();
            Tap(control.GetComponent<RectTransform>()!.ScreenCenter);
        }

        public void Dispose() => Run.Dispose();

        private void Pointer(Vector2 at, bool pressed, bool began, bool ended)
        {
            // Input is filled before the frame that reads it, and BeginFrame starts a new set of
            // pointers, so the press does not linger beside the release.
            Run.Engine.Input.BeginFrame();
            Run.Engine.Input.AddPointer(new PointerState(0, at, pressed, began, ended));
            Run.Runner.RunFrame();
        }
    }

    private sealed class GameTaps : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int Downs { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Downs++;

        public void OnPointerUp(PointerEventData eventData)
        {
        }
    }

    /// <summary>
    /// Reports its own object as hit wherever the pointer is. Placed on the service, it sends a tap
    /// that no menu element takes up to GameTaps on the parent object.
    /// </summary>
    private sealed class CatchAll : RaycasterModule
    {
        public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
            => results.Add(new RaycastResult(GameObject, this, 0, 0, 0f, Vector3.Zero, Vector3.Zero, pointer.Position));
    }

    [Fact]
    public void TapCode_OpensMenuOnTheHiddenCanvas_MenuThenTakesTheTapsTheGameWouldGet()
    {
        using var menu = new MenuRun();
        menu.Service.GameObject.AddComponent<CatchAll>();

        // The last digit is tapped separately, to show that four correct digits do not yet create
        // the menu.
        foreach (var digit in "1793")
        {
            menu.TapCell(digit);
        }

        Assert.Null(menu.Service.DebugMenu);
        menu.TapCell('1');

        var opened = menu.Service.DebugMenu!;
        Assert.True(opened.Visible);
        Assert.True(menu.Service.ServiceCanvas.Enabled);
        Assert.Equal("0: Flag_off\n1: Other_off\n2: \n3: \n4: \n5: \n", opened.testGroupText!.Content);
        // Taken after the code was entered, because those taps may count as game taps too. The
        // final check of one more tap also proves that the click on the close button did not reach
        // the game.
        var downsBefore = menu.Game.Downs;

        menu.TapCell('5');
        Assert.Equal(downsBefore, menu.Game.Downs);

        menu.Click(opened.closeButton!);
        Assert.False(opened.Visible);
        // The canvas is switched off by a later frame, not by the click that hides the menu.
        menu.Run.Runner.RunFrame();
        Assert.False(menu.Service.ServiceCanvas.Enabled);
        menu.TapCell('5');
        Assert.Equal(downsBefore + 1, menu.Game.Downs);
    }

    [Fact]
    public void Toggles_FpsViewAndLevelButtons_ShowTheirOverlayAndKeepTheCanvasOnWhileAnyShows()
    {
        using var menu = new MenuRun();
        var moves = 0;
        menu.Service.OnNextLevelButton = () => moves++;
        menu.Service.ShowDebugMenu();
        var opened = menu.Service.DebugMenu!;

        menu.Click(opened.fpsToggle!);
        menu.Click(opened.lvMoveToggle!);
        // Right after the click the knob must be on its way, neither at 0 nor at 1; 15 frames of
        // 1/60 second, a quarter second, are enough for it to arrive.
        Assert.InRange(opened.lvMoveKnob!.NormalizedPosition, 0.01f, 0.99f);
        menu.Run.Runner.RunFrames(15);
        Assert.Equal((1f, 1f), (opened.fpsKnob!.NormalizedPosition, opened.lvMoveKnob.NormalizedPosition));
        menu.Click(opened.closeButton!);
        menu.Run.Runner.RunFrames(3);

        Assert.True(menu.Service.FpsView!.Visible);
        Assert.StartsWith("AVG: 60.0\nSPK: 60.0\n1080x1920(96)", menu.Service.FpsView.text!.Content, StringComparison.Ordinal);
        Assert.True(menu.Service.LevelMoveDebugEnabled);
        // The menu is closed by now, so it is the two overlays that keep the canvas enabled.
        Assert.True(menu.Service.ServiceCanvas.Enabled);
        // A point 5 pixels from the right edge at half height lies on the next-level button.
        menu.Tap(new Vector2(1075f, 960f));
        Assert.Equal(1, moves);

        menu.Service.SetEnableFpsView(false);
        menu.Service.SetEnableLevelMoveDebug(false);
        Assert.False(menu.Service.ServiceCanvas.Enabled);
    }

    /// <summary>
    /// Does nothing when told to vibrate; having a motor at all is what makes the switch appear.
    /// </summary>
    private sealed class NullMotor : Devices.IVibrationMotor
    {
        public void Vibrate(int milliseconds)
        {
        }
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, true)]
    public void VibrationSwitch_ShownOnlyWithAVibrator_AndEachClickIsStoredInTheSaveRecord(bool vibrator, int clicks, bool enabled)
    {
        // Vibration starts enabled, so one click turns it off and a second turns it on again;
        // without a vibrator the switch is hidden and the setting stays as it was.
        using var menu = new MenuRun();
        if (vibrator)
        {
            menu.Service.VibrationDevice = new Devices.Vibrator(new NullMotor(), new Slowblade.Engine.Time.ManualClock());
        }

        menu.Service.ShowDebugMenu();
        var opened = menu.Service.DebugMenu!;
        var toggle = opened.vibrationToggle!;
        Assert.Equal(vibrator, toggle.GameObject.ActiveSelf);
        for (var i = 0; i < clicks; i++)
        {
            menu.Click(toggle.button!);
        }

        menu.Run.Runner.RunFrame();
        Assert.Equal(enabled, menu.Service.VibrationEnabled);
        // The click flag must have been consumed by now, or one click would be applied again on a
        // later frame.
        Assert.False(toggle.Clicked);
    }

    [Fact]
    public void ResetButton_TakesASecondPress_ThenShowsTheNewDrawAndRefusesLaterSaves()
    {
        using var menu = new MenuRun();
        // Replaced after the start, so the stored groups are still "off" and only a new draw can
        // show "on".
        menu.Service.GroupDraw = _ => 0;
        menu.Service.ShowDebugMenu();
        var opened = menu.Service.DebugMenu!;
        var before = opened.testGroupText!.Content;

        menu.Click(opened.resetSaveDataButton!);
        Assert.Equal(before, opened.testGroupText.Content);
        // One press changes nothing and saving still works. After the second press Save returns
        // false, so the running session cannot write its old data over the reset.
        Assert.True(menu.Service.Save());

        menu.Click(opened.resetSaveDataButton!);

        Assert.Equal("0: Flag_on\n1: Other_on\n2: \n3: \n4: \n5: \n", opened.testGroupText.Content);
        Assert.False(menu.Service.Save());
    }

    [Fact]
    public void GrantButton_RaisesTheGameCallback()
    {
        using var menu = new MenuRun();
        var grants = 0;
        Action onGrant = () => grants++;
        // The event is static and would keep this handler after the test, so it is removed in the
        // finally block even when the click fails.
        DebugMenuBase.GrantWeaponRequested += onGrant;
        try
        {
            menu.Service.ShowDebugMenu();
            menu.Click(menu.Service.DebugMenu!.grantWeaponButton!);
        }
        finally
        {
            DebugMenuBase.GrantWeaponRequested -= onGrant;
        }

        Assert.Equal(1, grants);
    }
}
