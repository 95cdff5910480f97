/*
 * Feeds scripted pointers to a headless engine and checks which presses reach a full-screen input
 * handler and what pointer state it then reports. Each engine test builds its own Screen, plays
 * one or more whole frames through Frame, and reads the result from Handler. Pointer state carries
 * over between the frames of one Screen, so the order of the Frame calls is the scenario under
 * test. The normalization test calls a static method and needs no engine.
 */
using System.Numerics;
using Morvo;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Time;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Tests.Input;

public sealed class FullScreenInputHandlerTests
{
    /// <summary>A 1080 × 1920 screen with the handler under a forwarder, as the scene controller sits above it.</summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Engine = new GameEngine(new ManualClock());
            Runner = new HeadlessRunner(Engine);
            var root = Engine.Scene.CreateObject("Main");
            root.AddComponent<Forwarder>();
            var handlerObject = Engine.Scene.CreateObject("Input", root.Transform);
            Handler = handlerObject.AddComponent<FullScreenInputHandler>();
            // The forwarder finds its handler only through this field; while it is null, pointer
            // events on the root are dropped.
            root.GetComponent<Forwarder>()!.handler = Handler;
            _ = Engine.Events;
        }

        public GameEngine Engine { get; }
        public HeadlessRunner Runner { get; }
        public FullScreenInputHandler Handler { get; }

        /// <summary>One frame with these pointers: (id, x, y, pressed, began, ended).</summary>
        public void Frame(params (int Id, float X, float Y, bool Pressed, bool Began, bool Ended)[] pointers)
        {
            // BeginFrame opens the input frame first, then the pointers are added, and RunFrame
            // processes them. A pointer left out of the list is not added for that frame, so a
            // held finger has to be passed again each time.
            Engine.Input.BeginFrame();
            foreach (var p in pointers)
            {
                Engine.Input.AddPointer(new PointerState(p.Id, new Vector2(p.X, p.Y), p.Pressed, p.Began, p.Ended));
            }

            Runner.RunFrame();
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Sits on the parent object and passes presses and releases straight to the handler on its
    /// child.
    /// </summary>
    private sealed class Forwarder : Component, IPointerDownHandler, IPointerUpHandler
    {
        public FullScreenInputHandler? handler;

        public void OnPointerDown(PointerEventData eventData) => handler?.OnPointerDown(eventData);

        public void OnPointerUp(PointerEventData eventData) => handler?.OnPointerUp(eventData);
    }

    [Theory]
    [InlineData(-1f, 100f, false)]
    [InlineData(1080f, 100f, false)]
    [InlineData(100f, 1920f, false)]
    [InlineData(100f, -0.5f, false)]
    [InlineData(1079f, 1919f, true)]
    [InlineData(0f, 0f, true)]
    public void Raycast_ScreenEdges_HitAndPositionOnlyOnScreen(float x, float y, bool hit)
    {
        using var screen = new Screen();
        // This press sets a known position, (500, 500), so that a later move that is ignored shows
        // up as an unchanged value.
        screen.Frame((0, 500f, 500f, true, true, false));

        screen.Frame((0, x, y, true, false, false));

        // Valid positions run from 0 up to but not including the size: x = 1079 is on a 1080 wide
        // screen and moves the pointer, while x = 1080 leaves it at (500, 500).
        var expected = hit ? new Vector2(x, y) : new Vector2(500f, 500f);
        Assert.Equal(expected, screen.Handler.MainPointer.ScreenPosition);
        Assert.Equal(expected, screen.Handler.GetPointer(0)!.ScreenPosition);
        Assert.Equal(hit, screen.Engine.Events.Pointers[0].CurrentTarget == screen.Handler.GameObject);
    }

    // Window rows from the top, through the screen mapping, on the 1080 × 1920 screen (and a HiDPI window half its size).
    [Theory]
    [InlineData(1080, 1920, 0f, 1919.5f)]
    [InlineData(1080, 1920, 1919f, 0.5f)]
    [InlineData(540, 960, 0f, 1919f)]
    [InlineData(540, 960, 959f, 1f)]
    public void WindowRow_ThroughTheMapping_EveryRowReachesTheHandlerTopRowIncluded(int windowWidth, int windowHeight, float row, float expectedY)
    {
        using var screen = new Screen();
        var mapping = new ScreenMapping(windowWidth, windowHeight, 1080, 1920);
        // The expected values are pixel centres with y counted from the bottom. Row 0 of 1920
        // gives 1920 - 0.5 = 1919.5; in the half-size window it gives (960 - 0.5) × 2 = 1919, and
        // row 959 gives (960 - 959.5) × 2 = 1.
        var position = mapping.WindowPixelToScreen(new Vector2(10f, row));

        screen.Frame((0, position.X, position.Y, true, true, false));

        Assert.Equal(expectedY, screen.Handler.MainPointer.ScreenPosition.Y);
        Assert.True(screen.Handler.MainPointer.Down);
    }

    [Fact]
    public void MainPointer_TwoFingersFirstLifts_ReadsUpUntilNextDownAtThatPosition()
    {
        using var screen = new Screen();
        screen.Frame((1, 100f, 200f, true, true, false));
        screen.Frame((1, 100f, 200f, true, false, false), (2, 700f, 900f, true, true, false));
        Assert.True(screen.Handler.MainPointer.Down);

        // Finger 1 lifts while finger 2 stays down. The main pointer is not handed over to finger
        // 2, although AnyDown still counts that finger.
        screen.Frame((1, 100f, 200f, false, false, true), (2, 720f, 950f, true, false, false));
        Assert.False(screen.Handler.MainPointer.Down);
        Assert.True(screen.Handler.GetPointer(2)!.Down);
        Assert.True(screen.Handler.AnyDown());

        // Only a new press claims the free main pointer, so its down position is that of finger 3,
        // not the (720, 950) where finger 2 rests.
        screen.Frame((2, 720f, 950f, true, false, false), (3, 300f, 400f, true, true, false));
        var main = screen.Handler.MainPointer;
        Assert.True(main.Down);
        Assert.Equal(new Vector2(300f, 400f), main.DownScreenPosition);
        // The main pointer reports its own constant id, whichever finger drives it.
        Assert.Equal(FullScreenInputHandler.MainPointerId, main.Id);
    }

    [Fact]
    public void Press_OnOverlayCanvasGraphic_DoesNotReachHandler()
    {
        using var screen = new Screen();
        var canvas = screen.Engine.UI.CreateCanvas("Hud", 250);
        var slot = screen.Engine.UI.CreateElement("Slot", canvas.Transform);
        // The press at (50, 50) lands on this 200 × 200 slot, and the later one at (600, 1200)
        // misses it.
        slot.Place(new Vector2(0f, 0f), new Vector2(200f, 200f), Vector2.Zero);
        slot.GameObject.AddComponent<Image>().Color = Color.White;
        slot.GameObject.AddComponent<Button>();

        screen.Frame((0, 50f, 50f, true, true, false));
        Assert.False(screen.Handler.MainPointer.Down);

        // Pointer 0 is released first so that the next frame can begin a new press with the same
        // id.
        screen.Frame((0, 50f, 50f, false, false, true));
        screen.Frame((0, 600f, 1200f, true, true, false));
        Assert.True(screen.Handler.MainPointer.Down);
    }

    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 0.5f, 0.8889f)]
    [InlineData(1920, 1080, 960f, 540f, 0.8889f, 0.5f)]
    [InlineData(0, 0, 3f, 4f, 3f, 4f)]
    public void NormalizePointer_ShorterSideIsOneUnit(int width, int height, float x, float y, float nx, float ny)
    {
        // Both coordinates are divided by the shorter side: 540 / 1080 = 0.5 and 960 / 1080 =
        // 0.8889. A 0 × 0 screen returns the position unchanged instead of dividing by zero.
        var normalized = FullScreenInputHandler.NormalizePointer(new Vector2(x, y), width, height);

        Assert.Equal(nx, normalized.X, 4);
        Assert.Equal(ny, normalized.Y, 4);
    }

    [Fact]
    public void AnyDown_NothingSeen_IsFalse()
    {
        using var screen = new Screen();

        Assert.False(screen.Handler.AnyDown());
        // An id that was not seen gives null, while MainPointer can be read before any press and
        // is simply not down.
        Assert.Null(screen.Handler.GetPointer(0));
        Assert.False(screen.Handler.MainPointer.Down);
    }
}
