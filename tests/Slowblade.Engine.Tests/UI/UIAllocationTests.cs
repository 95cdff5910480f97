/*
 * Checks that repeated UI frames allocate no managed memory once warmed up. It builds twenty
 * buttons with outlined, best-fit labels, runs 50 frames so that buffers and caches can fill, and
 * then measures batches of 200 frames with AllocationProbe.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.UI;
using static Slowblade.Engine.Tests.UI.UIFixture;
using Slowblade.Testing.Allocation;

namespace Slowblade.Engine.Tests.UI;

[Collection(AllocationProbe.CollectionName)]
public sealed class UIAllocationTests
{
    [Fact]
    public void LayoutDrawListAndPointerDispatch_AllocateNothingInSteadyState()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        for (var i = 0; i < 20; i++)
        {
            var image = ui.Image(canvas.Transform, "button" + i, new Vector2(0.5f, 0.05f * i), new Vector2(300f, 80f));
            image.GameObject.AddComponent<Button>();
            var text = ui.Engine.UI.CreateElement("label", image.Transform).GameObject.AddComponent<Text>();
            text.RectTransform.Stretch();
            // Latin and kana together make every label use both its own font and the fallback.
            text.Content = "LEVEL " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " なぞって";
            text.Font = "Fonts/BebasNeue-Regular";
            text.BestFit = true;
            text.GameObject.AddComponent<Outline>();
        }

        var input = ui.Engine.Input;
        void Frame(int n)
        {
            input.BeginFrame();
            // Even frames press and odd frames release, 96 pixels further up each time, so a press
            // on one button is released on the next. All twenty positions come up during the
            // warm-up.
            input.AddPointer(n % 2 == 0 ? Down(540f, 0.05f * 1920f * (n % 20)) : Up(540f, 0.05f * 1920f * (n % 20)));
            ui.Engine.UI.Layout();
            ui.Engine.Events.RunPhase(FramePhase.Input);
            ui.Engine.UI.Layout();
            ui.Engine.UI.BuildDrawList();
        }

        for (var n = 0; n < 50; n++)
        {
            Frame(n);
        }

        Assert.Equal(0, AllocationProbe.LeastAllocated(() =>
        {
            for (var n = 0; n < 200; n++)
            {
                Frame(n);
            }
        }));
        // Twenty images and twenty labels need at least 40 commands; this rules out a zero result
        // from a UI that drew nothing.
        Assert.True(ui.Engine.UI.DrawList.Count >= 40);
    }
}
