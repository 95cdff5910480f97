/*
 * Checks the quads that UI images turn into: their size, texture coordinates, colour, order and
 * count. The tests build a canvas and an image through UIFixture, set the properties under test,
 * then call Draw and compare the commands with numbers worked out by hand. Draw can be called
 * again after a property changes, which is how two tests compare a before and an after. The last
 * test also sends a pointer press, to show that a disabled canvas hides its graphics from input
 * too.
 */
using System.Numerics;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Slowblade.Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// Layout runs before the list is built so that the quads reflect the properties just set.
    /// ToArray gives the test its own copy, which a later rebuild of the list cannot change.
    /// </summary>
    private static UIDrawCommand[] Draw(UIFixture ui)
    {
        ui.Engine.UI.Layout();
        ui.Engine.UI.BuildDrawList();
        return ui.Engine.UI.DrawList.Commands.ToArray();
    }

    private static Image CreateImage(UIFixture ui, Sprite sprite)
    {
        // Anchor zero puts the 400 × 200 image in the bottom-left corner of the canvas, so the
        // expected widths and edges are plain pixel values at scale 1.
        var canvas = ui.Canvas(0);
        var image = ui.Image(canvas.Transform, "image", Vector2.Zero, new Vector2(400f, 200f));
        image.Sprite = sprite;
        return image;
    }

    // Sprite: the right half of a 64 × 32 texture (u 0.5–1).
    [Theory]
    [InlineData(ImageType.Simple, false, false, 1f, 400f, 0.5f, 1f)]
    [InlineData(ImageType.Simple, true, false, 1f, 400f, 1f, 0.5f)]
    [InlineData(ImageType.Filled, false, false, 0.25f, 100f, 0.5f, 0.625f)]
    [InlineData(ImageType.Filled, false, true, 0.25f, 100f, 0.875f, 1f)]
    public void SimpleFilledAndFlipped_CutQuadAndUvTogether(ImageType type, bool flipX, bool fromEnd, float amount, float expectedWidth, float expectedU0, float expectedU1)
    {
        using var ui = new UIFixture();
        var image = CreateImage(ui, new Sprite(new Texture(64, 32), 32f, 0f, 32f, 32f));
        image.Type = type;
        image.FlipX = flipX;
        image.FillAmount = amount;
        image.FillFromEnd = fromEnd;

        var quad = Assert.Single(Draw(ui));

        // A fill of 0.25 leaves 400 × 0.25 = 100 pixels and a quarter of the u range: 0.5 to 0.625
        // from the start, or 0.875 to 1 from the end. Flipping swaps the two u values and leaves
        // the width alone.
        Assert.Equal(expectedWidth, quad.bottomRight.X - quad.bottomLeft.X, 3);
        Assert.Equal(expectedU0, quad.uv.X, 4);
        Assert.Equal(expectedU1, quad.uv.Z, 4);
        Assert.Equal(200f, quad.topLeft.Y - quad.bottomLeft.Y, 3);
    }

    [Fact]
    public void Sliced_KeepsBordersAndStretchesMiddle()
    {
        using var ui = new UIFixture();
        var sprite = new Sprite(new Texture(32, 32), 0f, 0f, 32f, 32f) { Border = new Vector4(8f, 8f, 8f, 8f) };
        var image = CreateImage(ui, sprite);
        image.Type = ImageType.Sliced;

        var quads = Draw(ui);

        // Three columns by three rows give nine quads, with the centre at index 4. It is 400 − 8 −
        // 8 = 384 wide, and its u runs from 8/32 to 24/32.
        Assert.Equal(9, quads.Length);
        Assert.Equal(8f, quads[0].bottomRight.X - quads[0].bottomLeft.X, 3);
        Assert.Equal(384f, quads[4].bottomRight.X - quads[4].bottomLeft.X, 3);
        Assert.Equal(0.25f, quads[4].uv.X, 4);
        Assert.Equal(0.75f, quads[4].uv.Z, 4);
    }

    [Fact]
    public void PreserveAspect_FitsSpriteInsideRectangleAroundPivot()
    {
        using var ui = new UIFixture();
        var image = CreateImage(ui, new Sprite(new Texture(10, 10)));
        image.PreserveAspect = true;
        // The centred pivot moves the rectangle to x −200 to 200 around the canvas corner. The
        // square sprite is limited by the height of 200, so it covers x −100 to 100.
        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);

        var quad = Assert.Single(Draw(ui));

        Assert.Equal(200f, quad.bottomRight.X - quad.bottomLeft.X, 3);
        Assert.Equal(-100f, quad.bottomLeft.X, 3);
    }

    [Fact]
    public void CanvasGroupAlpha_MultipliesDownTheHierarchy_AndZeroAlphaDrawsNothing()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = ui.Image(canvas.Transform, "image", Vector2.Zero, new Vector2(10f, 10f));
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        image.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        // Canvas group 0.5 × image group 0.5 × colour alpha 0.5 = 0.125.
        Assert.Equal(0.125f, Assert.Single(Draw(ui)).color.A, 4);

        image.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Assert.Empty(Draw(ui));
    }

    [Fact]
    public void OutlinedImage_DrawsFourOffsetCopiesBehind()
    {
        using var ui = new UIFixture(540, 960);
        var image = CreateImage(ui, new Sprite(new Texture(4, 4)));
        var outline = image.GameObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(4f, -4f);

        var quads = Draw(ui);

        // The copies come first and the white image last, so the image is painted over them. On
        // this half-size screen the canvas scale is 0.5, which turns the effect distance of 4 into
        // 2 pixels.
        Assert.Equal(5, quads.Length);
        Assert.All(quads[..4], q => Assert.Equal(Color.Black, q.color));
        Assert.Equal(Color.White, quads[4].color);
        Assert.Equal(2f, MathF.Abs(quads[0].bottomLeft.X - quads[4].bottomLeft.X), 3);
    }

    [Fact]
    public void DisabledNestedCanvas_HidesItsGraphicsFromDrawingAndRaycasts_ParentKeepsDrawing()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        ui.Image(canvas.Transform, "parent", Vector2.Zero, new Vector2(10f, 10f));
        var nestedRect = ui.Engine.UI.CreateElement("nested", canvas.Transform);
        nestedRect.Stretch();
        var nested = nestedRect.GameObject.AddComponent<Canvas>();
        var child = ui.Image(nestedRect.Transform, "child", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        var recorder = child.GameObject.AddComponent<PointerRecorder>();

        Assert.Equal(2, Draw(ui).Length);

        nested.Enabled = false;
        // The press lands on the child's centre, so the recorder would log it if the disabled
        // canvas still took part in raycasts.
        ui.Frame(UIFixture.Down(540f, 960f));

        Assert.Single(Draw(ui));
        Assert.Empty(recorder.log);
    }
}
