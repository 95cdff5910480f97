/*
 * Measures the UI work of one frame without opening a window, on a headless engine whose canvas is
 * built once in setup. Each call feeds in one pointer, lays out, dispatches the input phase, lays
 * out again and builds the draw list. A running frame counter moves the pointer and alternates
 * press and release between calls.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.UI;

namespace Slowblade.Bench.UI;

/// <summary>One frame of UI work for a HUD-sized canvas: 40 buttons with best-fit outlined labels and one pointer.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UIFrameBenchmarks
{
    private HeadlessRunner runner = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        runner = HeadlessRunner.Create();
        var engine = runner.Engine;
        var canvas = engine.UI.CreateCanvas("hud", 100);
        for (var i = 0; i < 40; i++)
        {
            var rect = engine.UI.CreateElement("button", canvas.Transform);
            // Buttons alternate between two columns at 0.25 and 0.75, while the vertical value
            // climbs from 0 to 0.975.
            rect.Place(new Vector2(0.25f + (0.5f * (i % 2)), 0.025f * i), new Vector2(400f, 80f), Vector2.Zero);
            rect.GameObject.AddComponent<Image>();
            rect.GameObject.AddComponent<Button>();
            var label = engine.UI.CreateElement("label", rect.Transform);
            label.Stretch();
            var text = label.GameObject.AddComponent<Text>();
            text.Content = "LEVEL " + i.ToString(CultureInfo.InvariantCulture);
            text.Font = "Fonts/BebasNeue-Regular";
            text.BestFit = true;
            label.GameObject.AddComponent<Outline>();
        }

        // Reading the property here keeps any first-access work out of the measured method.
        _ = engine.Events;
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Engine.Dispose();

    /// <summary>Input-phase layout, raycast and dispatch, then render-list layout and draw list.</summary>
    [Benchmark]
    public int LayoutDispatchAndDrawList()
    {
        var engine = runner.Engine;
        var input = engine.Input;
        input.BeginFrame();
        // The pointer steps 48 units a call from 0 to 1872, then wraps. Even calls press and odd
        // calls release, so a press at 96 is released at 144.
        var y = 48f * (frame % 40);
        input.AddPointer(new PointerState(-1, new Vector2(270f, y), Pressed: frame % 2 == 0, Began: frame % 2 == 0, Ended: frame % 2 == 1));
        frame++;
        engine.UI.Layout();
        engine.Events.RunPhase(FramePhase.Input);
        // The second pass picks up whatever the handlers changed before the draw list is built.
        engine.UI.Layout();
        engine.UI.BuildDrawList();
        return engine.UI.DrawList.Count;
    }
}
