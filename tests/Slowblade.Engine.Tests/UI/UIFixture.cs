/*
 * Gives UI tests an engine without a window, plus short builders for canvases, images and pointer
 * readings. A test creates the fixture, builds its elements, then either calls Layout itself or
 * runs whole frames through Frame. The fixture owns the engine, and disposing it disposes the
 * engine.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Slowblade.Engine.Tests.UI;

/// <summary>A headless engine with a screen size, pointer readings fed frame by frame, and UI builders.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1080, int height = 1920)
    {
        // Runner comes first because Engine is read through it. The screen size is set before any
        // canvas exists, since canvas scaling depends on it.
        Runner = HeadlessRunner.Create();
        Engine.Application.ScreenWidth = width;
        Engine.Application.ScreenHeight = height;
        // The value is discarded; the property is read only for the effect of its getter.
        _ = Engine.Events;
    }

    public HeadlessRunner Runner { get; }
    public GameEngine Engine => Runner.Engine;

    public Canvas Canvas(int sortingOrder, string name = "Canvas") => Engine.UI.CreateCanvas(name, sortingOrder);

    public Image Image(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rect = Engine.UI.CreateElement(name, parent);
        rect.Place(anchor, size, position);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = Color.White;
        return image;
    }

    /// <summary>
    /// Unlike Image, this leaves Color at the component's own default.
    /// </summary>
    public Image FullScreenImage(Transform parent, string name)
    {
        var rect = Engine.UI.CreateElement(name, parent);
        rect.Stretch();
        return rect.GameObject.AddComponent<Image>();
    }

    /// <summary>Runs one frame with the given pointer readings (none: an empty frame).</summary>
    public void Frame(params PointerState[] readings)
    {
        // BeginFrame opens the input frame, so the readings must be added after it and before
        // RunFrame, which consumes them.
        Engine.Input.BeginFrame();
        foreach (var reading in readings)
        {
            Engine.Input.AddPointer(reading);
        }

        Runner.RunFrame();
    }

    public void FocusLostFrame()
    {
        Engine.Input.BeginFrame();
        Engine.Input.FocusLost = true;
        Runner.RunFrame();
    }

    /// <summary>
    /// A press starts with Down, continues with Held and finishes with Up. All three must use the
    /// same id to describe one pointer; a second finger needs another id.
    /// </summary>
    public static PointerState Down(float x, float y, int id = -1) => new(id, new Vector2(x, y), Pressed: true, Began: true, Ended: false);

    public static PointerState Held(float x, float y, int id = -1) => new(id, new Vector2(x, y), Pressed: true, Began: false, Ended: false);

    public static PointerState Up(float x, float y, int id = -1) => new(id, new Vector2(x, y), Pressed: false, Began: false, Ended: true);

    public void Dispose() => Engine.Dispose();
}
