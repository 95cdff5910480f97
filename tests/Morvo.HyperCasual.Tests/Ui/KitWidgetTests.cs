/*
 * Checks the toggle, down and vibration buttons by tapping them on a headless canvas. UiRun owns
 * the engine and feeds it pointer states, so a tap reaches a widget through the hit-taking image
 * on its element and not by a direct call. Each test wires the widget's fields by hand, calls
 * ManualStart where the widget has one, taps, and reads back the state and visuals.
 */
using System.Numerics;
using Morvo.HyperCasual.Ui;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Time;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Tests.Ui;

public sealed class KitWidgetTests
{
    /// <summary>A headless engine with one canvas; taps go through the engine's pointer events.</summary>
    private sealed class UiRun : IDisposable
    {
        public UiRun()
        {
            Engine = new GameEngine(new ManualClock());
            Runner = new HeadlessRunner(Engine, 1d / 60d);
            Canvas = Engine.UI.CreateCanvas("Canvas", 0, new Vector2(1080f, 1920f), 0.5f, null);
        }

        public GameEngine Engine { get; }
        public HeadlessRunner Runner { get; }
        public Canvas Canvas { get; }

        /// <summary>A 200 × 100 element with a hit-taking image, placed in the canvas' centre.</summary>
        public RectTransform Element(string name, Transform? parent = null)
        {
            var rect = Engine.UI.CreateElement(name, parent ?? Canvas.Transform);
            rect.SizeDelta = new Vector2(200f, 100f);
            rect.GameObject.AddComponent<Image>();
            return rect;
        }

        public void Tap(RectTransform rect)
        {
            // The centre is read after a frame has run, and press and release get a frame each, so
            // the event system sees two separate changes.
            Runner.RunFrame();
            var at = rect.ScreenCenter;
            Pointer(new PointerState(0, at, true, true, false));
            Pointer(new PointerState(0, at, false, false, true));
        }

        public void Dispose() => Engine.Dispose();

        private void Pointer(PointerState state)
        {
            Engine.Input.BeginFrame();
            Engine.Input.AddPointer(state);
            Runner.RunFrame();
        }
    }

    /// <summary>A switch started in one state, pressed a number of times, then updated in equal steps.</summary>
    [Theory]
    [InlineData(false, 1, 0.1f, 1, 0.4f)]
    [InlineData(false, 1, 0.1f, 3, 1f)]
    [InlineData(true, 1, 0.05f, 1, 0.8f)]
    [InlineData(true, 1, 0.1f, 9, 0f)]
    [InlineData(true, 2, 0.1f, 4, 1f)]
    [InlineData(false, 0, 0.1f, 2, 0f)]
    public void ToggleButton_KnobAndColourFollowThePressOverTime(bool startOn, int presses, float dt, int updates, float position)
    {
        using var ui = new UiRun();
        var track = ui.Element("Track");
        var knob = ui.Element("Knob", track.Transform);
        // The x of 5 is there to be overwritten, since the knob's x follows the position from 0 to
        // 64, while the y of 7 must survive.
        knob.AnchoredPosition = new Vector2(5f, 7f);
        // The knob lies over the centre of the track, where the tap lands, so its image is taken
        // out of hit testing to let the press reach the toggle.
        knob.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = track.GameObject.AddComponent<ToggleButton>();
        toggle.baseImage = track.GetComponent<Image>();
        toggle.innerImage = knob.GetComponent<Image>();
        toggle.ManualStart(startOn);
        for (var i = 0; i < presses; i++)
        {
            ui.Tap(track);
        }

        // The position moves by 4 per second, so a full slide takes 0.25 s: one step of 0.1 s
        // gives 0.4, three would give 1.2 but stop at 1, and 0.05 s from on gives 1 - 0.2 = 0.8.
        // The frames run by the taps don't move it, so two presses leave it at 1.
        for (var i = 0; i < updates; i++)
        {
            toggle.ManualUpdate(dt);
        }

        // An odd number of presses flips the state and an even number restores it. The state
        // changes with the press, not when the knob arrives: in the first case it is on while the
        // position is still 0.4.
        Assert.Equal(startOn ^ (presses % 2 == 1), toggle.IsOn);
        Assert.Equal(position, toggle.NormalizedPosition, 4);
        Assert.Equal(new Vector2(64f * position, 7f), knob.AnchoredPosition);
        var expected = Color.Lerp(toggle.offBaseColor, toggle.onBaseColor, position);
        Assert.Equal(expected.G, toggle.baseImage!.Color.G, 4);
        Assert.Equal(expected.R, toggle.baseImage!.Color.R, 4);
    }

    /// <summary>
    /// PopClicked reads and clears, so one tap is reported once. While the button is not
    /// interactable it turns half grey and a tap on it isn't reported.
    /// </summary>
    [Fact]
    public void DownButton_CountsOnlyPressesWhileInteractable_AndPopClears()
    {
        using var ui = new UiRun();
        var rect = ui.Element("Button");
        var button = rect.GameObject.AddComponent<DownButton>();
        button.graphic = rect.GetComponent<Image>();

        ui.Tap(rect);
        Assert.True(button.PopClicked());
        Assert.False(button.PopClicked());

        button.SetInteractable(false);
        ui.Tap(rect);
        Assert.False(button.PopClicked());
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button.graphic!.Color);

        button.SetInteractable(true);
        Assert.Equal(Color.White, button.graphic.Color);
        button.Hide();
        Assert.False(button.Visible);
    }

    /// <summary>
    /// A click flips only the widget's own state and sprite, and Clicked stays set until
    /// ResetClicked, so the owner can pick the change up when it polls. Two clicks from off end at
    /// off and still count as clicked. Without vibration support the host object is deactivated, so
    /// the state and sprite aren't compared in that case.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0, false, false)]
    [InlineData(true, true, 1, false, true)]
    [InlineData(true, false, 2, false, true)]
    public void VibrationToggleButton_ClickFlipsShownStateAndWaitsForTheOwner(bool supported, bool startOn, int clicks, bool endOn, bool visible)
    {
        using var ui = new UiRun();
        var rect = ui.Element("Vibration");
        var host = rect.GameObject;
        var toggle = host.AddComponent<VibrationToggleButton>();
        toggle.button = host.AddComponent<Button>();
        toggle.icon = rect.GetComponent<Image>();
        toggle.onSprite = new Sprite(new Texture(4, 4, "on"));
        toggle.offSprite = new Sprite(new Texture(4, 4, "off"));
        toggle.ManualStart(supported, startOn);
        for (var i = 0; i < clicks; i++)
        {
            ui.Tap(rect);
        }

        Assert.Equal(visible, host.ActiveSelf);
        Assert.Equal(clicks > 0, toggle.Clicked);
        if (supported)
        {
            Assert.Equal(endOn, toggle.IsOn);
            Assert.Same(endOn ? toggle.onSprite : toggle.offSprite, toggle.icon!.Sprite);
        }

        toggle.ResetClicked();
        Assert.False(toggle.Clicked);
    }
}
