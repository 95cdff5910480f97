/*
 * Checks which object receives a pointer press, release and click, and what happens when input
 * stops or objects go away. Tests build canvases and a full-screen raycaster through UIFixture,
 * then feed one frame at a time with Down, Held and Up readings. PointerRecorder logs entries such
 * as "down:input", so routing is checked as an ordered list of texts. A press picks its object,
 * and that object also gets the release, wherever the pointer is by then; a click follows only if
 * the release is over it.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;
using static Slowblade.Engine.Tests.UI.UIFixture;

namespace Slowblade.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>Reports a hit on its own object anywhere on screen with sorting order and depth 0, as the game's touch surface does.</summary>
    private sealed class FullScreenModule : RaycasterModule
    {
        public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
            => results.Add(new RaycastResult(GameObject, this, 0, 0, Distance: 1f));
    }

    /// <summary>Reports nothing; writes what it saw.</summary>
    private sealed class Observer : RaycasterModule
    {
        public List<string> seen = new();

        /// <summary>
        /// Builds entries such as "-1:began@0" from the pointer's id, its state and the frame. As
        /// it adds no result, it can watch pointers without taking them from others.
        /// </summary>
        public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
            => seen.Add(pointer.PointerId + (pointer.Began ? ":began" : pointer.Ended ? ":ended" : ":held") + "@" + pointer.Frame);
    }

    /// <summary>
    /// Module and recorder share one object because the module reports its own object as the hit; a
    /// press that nothing else takes is thus logged as "down:input".
    /// </summary>
    private static (FullScreenModule Module, PointerRecorder Recorder) AddFullScreenModule(UIFixture ui)
    {
        var go = ui.Engine.Scene.CreateObject("input");
        var module = go.AddComponent<FullScreenModule>();
        var recorder = go.AddComponent<PointerRecorder>();
        return (module, recorder);
    }

    /// <summary>
    /// The module reports order 0, yet a button on a canvas must win even at 0 or -10, so sorting
    /// order alone does not decide between them.
    /// </summary>
    [Theory]
    [InlineData(250)]
    [InlineData(0)]
    [InlineData(-10)]
    public void ButtonOnCanvas_WinsOverFullScreenModule(int sortingOrder)
    {
        using var ui = new UIFixture();
        var (_, background) = AddFullScreenModule(ui);
        var canvas = ui.Canvas(sortingOrder);
        var image = ui.Image(canvas.Transform, "slot", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;

        ui.Frame(Down(540f, 960f));
        ui.Frame(Up(540f, 960f));
        // The button spans 440 to 640 across and 860 to 1060 in the other direction, so this
        // second press misses it and falls through to the module.
        ui.Frame(Down(100f, 100f));
        ui.Frame(Up(100f, 100f));

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "down:input", "up:input", "click:input" }, background.log);
    }

    /// <summary>
    /// The panel takes the press only when both switches are on; if either is off, it passes
    /// through to the object behind.
    /// </summary>
    [Theory]
    [InlineData(false, true, "input")]
    [InlineData(true, false, "input")]
    [InlineData(true, true, "panel")]
    public void PanelOverFullScreenModule_BlocksOnlyAsRaycastTargetUnderBlockingGroup(bool raycastTarget, bool groupBlocks, string expected)
    {
        using var ui = new UIFixture();
        var (_, background) = AddFullScreenModule(ui);
        var canvas = ui.Canvas(100);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = groupBlocks;
        var panel = ui.FullScreenImage(canvas.Transform, "panel");
        // Fully transparent, to show that visibility does not decide whether the panel blocks.
        panel.Color = Color.Clear;
        panel.RaycastTarget = raycastTarget;
        var recorder = panel.GameObject.AddComponent<PointerRecorder>();

        ui.Frame(Down(540f, 960f));

        // Joining both logs before Single proves that one object got the press and the other got
        // nothing.
        Assert.Equal("down:" + expected, Assert.Single(background.log.Concat(recorder.log)));
    }

    /// <summary>
    /// The centre lies on all three images. The topmost, pad, handles no pointers, so the press
    /// climbs to its parent card. It must not drop to back, which lies behind but is no ancestor of
    /// pad.
    /// </summary>
    [Fact]
    public void HigherDepthOnSameCanvas_TakesThePress_AndPressBubblesToNearestHandler()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        var back = ui.FullScreenImage(canvas.Transform, "back");
        var backRecorder = back.GameObject.AddComponent<PointerRecorder>();
        var card = ui.Image(canvas.Transform, "card", new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var cardRecorder = card.GameObject.AddComponent<PointerRecorder>();
        var pad = ui.Image(card.Transform, "pad", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));

        ui.Frame(Down(540f, 960f));
        ui.Frame(Up(540f, 960f));

        Assert.Empty(backRecorder.log);
        Assert.Equal(new[] { "down:card", "up:card", "click:card" }, cardRecorder.log);
        // Guards the set-up: with a recorder on pad, the press would stop there and the test would
        // no longer show bubbling.
        Assert.Null(pad.GetComponent<PointerRecorder>());
    }

    /// <summary>
    /// Image a spans 390 to 690 across and b, shifted by 360, spans 800 to 1000. The releases fall
    /// on a, on empty space, on b and off the screen. In all four a gets the release, but only the
    /// first one gives a click.
    /// </summary>
    [Theory]
    [InlineData(600f, 1000f, "down:a,up:a,click:a")]
    [InlineData(100f, 100f, "down:a,up:a")]
    [InlineData(900f, 960f, "down:a,up:a")]
    [InlineData(-5f, 960f, "down:a,up:a")]
    public void ReleaseAfterPress_GoesToPressedObject_ClickOnlyOverIt(float upX, float upY, string expected)
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        var a = ui.Image(canvas.Transform, "a", new Vector2(0.5f, 0.5f), new Vector2(300f, 300f));
        var b = ui.Image(canvas.Transform, "b", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), new Vector2(360f, 0f));
        var log = new List<string>();
        // Both write to one list, so an entry from b would show up in the compared text.
        a.GameObject.AddComponent<PointerRecorder>().log = log;
        b.GameObject.AddComponent<PointerRecorder>().log = log;

        ui.Frame(Down(540f, 960f));
        ui.Frame(Held(upX, upY));
        ui.Frame(Up(upX, upY));

        Assert.Equal(expected, string.Join(",", log));
    }

    /// <summary>
    /// The presses overlap on purpose: pointer 1 goes down while 0 is held, and 0 is released while
    /// 1 is held. Each must keep its own pressed object for both clicks to arrive.
    /// </summary>
    [Fact]
    public void TwoPointers_AreRoutedIndependently()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        var log = new List<string>();
        ui.Image(canvas.Transform, "left", new Vector2(0.25f, 0.5f), new Vector2(200f, 200f)).GameObject.AddComponent<PointerRecorder>().log = log;
        ui.Image(canvas.Transform, "right", new Vector2(0.75f, 0.5f), new Vector2(200f, 200f)).GameObject.AddComponent<PointerRecorder>().log = log;

        ui.Frame(Down(270f, 960f, id: 0));
        ui.Frame(Held(270f, 960f, id: 0), Down(810f, 960f, id: 1));
        ui.Frame(Up(270f, 960f, id: 0), Held(810f, 960f, id: 1));
        ui.Frame(Up(810f, 960f, id: 1));

        Assert.Equal("down:left,down:right,up:left,click:left,up:right,click:right", string.Join(",", log));
    }

    /// <summary>
    /// Disabling the canvas hides its images and stops its button, but a raycaster on the same
    /// object must still be asked about pointers.
    /// </summary>
    [Fact]
    public void ObserverOnHiddenCanvas_StillSeesEveryPointer_WhileItsButtonsTakeNone()
    {
        using var ui = new UIFixture();
        var (_, background) = AddFullScreenModule(ui);
        var service = ui.Canvas(1000, "service");
        var observer = service.GameObject.AddComponent<Observer>();
        var button = ui.FullScreenImage(service.Transform, "next").GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        service.Enabled = false;

        ui.Frame(Down(10f, 10f));
        ui.Frame(Held(10f, 10f));
        ui.Frame(Up(10f, 10f));
        ui.Engine.UI.BuildDrawList();

        // One entry per frame shows that the observer was asked for the press, for the held
        // pointer and for the release.
        Assert.Equal(new[] { "-1:began@0", "-1:held@1", "-1:ended@2" }, observer.seen);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "down:input", "up:input", "click:input" }, background.log);
        Assert.Equal(0, ui.Engine.UI.DrawList.Count);
    }

    /// <summary>
    /// Losing focus ends the press with a release but no click. The held and up readings that
    /// follow belong to no press, so they must add nothing to the log.
    /// </summary>
    [Fact]
    public void FocusLoss_ReleasesHeldPointerWithoutClick_AndLaterHeldReadingsPressNothing()
    {
        using var ui = new UIFixture();
        var (_, background) = AddFullScreenModule(ui);

        ui.Frame(Down(10f, 10f));
        ui.FocusLostFrame();
        ui.Frame(Held(10f, 10f));
        ui.Frame(Up(10f, 10f));

        Assert.Equal(new[] { "down:input", "up:input" }, background.log);
        // The press must also be forgotten by the event system itself, beyond what was sent to the
        // handlers.
        Assert.False(ui.Engine.Events.IsPressing(background.GameObject));
    }

    [Fact]
    public void HeldPointerTheHostStopsReporting_IsReleasedWithoutClick()
    {
        using var ui = new UIFixture();
        var (_, background) = AddFullScreenModule(ui);

        ui.Frame(Down(10f, 10f, id: 3));
        // Reports no pointers at all. Pointer 3 was held a frame earlier, so its absence counts as
        // a release, without a click.
        ui.Frame();

        Assert.Equal(new[] { "down:input", "up:input" }, background.log);
    }

    /// <summary>
    /// Either switch alone is enough to block the click, the group's from above or the button's
    /// own.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void ButtonClick_NeedsButtonAndGroupsInteractable(bool buttonInteractable, bool groupInteractable, int expectedClicks)
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var image = ui.FullScreenImage(canvas.Transform, "button");
        var button = image.GameObject.AddComponent<Button>();
        button.Interactable = buttonInteractable;
        var clicks = 0;
        button.OnClick += () => clicks++;

        ui.Frame(Down(10f, 10f));
        ui.Frame(Up(10f, 10f));

        Assert.Equal(expectedClicks, clicks);
        // The tint has to follow the combined state, so a button disabled only through its group
        // shows the disabled colour too.
        Assert.Equal(expectedClicks == 1 ? button.Colors.NormalColor : button.Colors.DisabledColor, image.Tint);
    }

    /// <summary>
    /// Starts by switching on quietly, so the click turns it off. One false in the list shows that
    /// only the click notified; a notifying set would have put true before it.
    /// </summary>
    [Fact]
    public void Toggle_ClickFlipsAndNotifies_SetWithoutNotifyStaysQuiet()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        var image = ui.FullScreenImage(canvas.Transform, "toggle");
        var check = ui.Image(image.Transform, "check", new Vector2(0.5f, 0.5f), new Vector2(10f, 10f));
        var toggle = image.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;

        toggle.SetIsOnWithoutNotify(true);
        ui.Frame(Down(10f, 10f));
        ui.Frame(Up(10f, 10f));

        Assert.False(toggle.IsOn);
        // The checkmark has to follow the state, not just the IsOn value.
        Assert.False(check.Enabled);
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void HandlerThatThrows_IsLogged_AndReleaseStillArrives()
    {
        var sink = new MemoryLogSink();
        using var ui = new UIFixture();
        ui.Engine.Log.AddSink(sink);
        var (_, background) = AddFullScreenModule(ui);
        // Sits on the same object as the recorder, so both get the click and the exception of one
        // must not keep it from the other.
        var button = background.GameObject.AddComponent<Button>();
        button.OnClick += () => throw new InvalidOperationException("boom");

        ui.Frame(Down(10f, 10f));
        ui.Frame(Up(10f, 10f));

        Assert.Equal(new[] { "down:input", "up:input", "click:input" }, background.log);
        // The exception ends up in the log with its type and message, and does not escape from the
        // frame call.
        Assert.Contains(sink.Entries, e => e.Exception is InvalidOperationException { Message: "boom" });
    }

    [Fact]
    public void ButtonDestroyedThisFrame_NoLongerDrawsOrTakesPointers()
    {
        using var ui = new UIFixture();
        var (_, background) = AddFullScreenModule(ui);
        var canvas = ui.Canvas(0);
        var image = ui.FullScreenImage(canvas.Transform, "button");
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        // Runs one frame with the button in place, so it has taken part in layout before it is
        // destroyed.
        ui.Frame();

        GameObject.Destroy(image.GameObject);
        // Layout and drawing are called directly, with no frame in between, so the destroyed image
        // must already be left out.
        ui.Engine.UI.Layout();
        ui.Engine.UI.BuildDrawList();
        Assert.Equal(0, ui.Engine.UI.DrawList.Count);

        ui.Frame(Down(10f, 10f));
        ui.Frame(Up(10f, 10f));
        Assert.Equal(0, clicks);
        // With the button gone, the same spot belongs to the module behind it, which gets the full
        // press and click.
        Assert.Equal(new[] { "down:input", "up:input", "click:input" }, background.log);
    }
}
