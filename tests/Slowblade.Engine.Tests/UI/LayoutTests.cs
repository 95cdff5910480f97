/*
 * Checks where rectangles end up on screen, how canvases scale to the screen size and in which
 * order they draw. Most tests build elements through UIFixture, call Layout once after the last
 * change, and then read the computed rectangles, scale factors or draw order. The expand and
 * shrink cases call the scale function directly and need no engine. Canvas units equal screen
 * pixels only at scale 1, which the default 1080 × 1920 fixture gives.
 */
using System.Numerics;
using Slowblade.Engine.UI;

namespace Slowblade.Engine.Tests.UI;

public sealed class LayoutTests
{
    // A 200 × 100 rectangle on a 1080 × 1920 canvas at scale 1, anchored and pivoted at one point,
    // moved by (10, 20): its bottom-left corner in screen pixels.
    [Theory]
    [InlineData(0f, 0f, 10f, 20f)]
    [InlineData(1f, 0f, 1080f - 200f + 10f, 20f)]
    [InlineData(0f, 1f, 10f, 1920f - 100f + 20f)]
    [InlineData(1f, 1f, 1080f - 200f + 10f, 1920f - 100f + 20f)]
    [InlineData(0.5f, 0.5f, 540f - 100f + 10f, 960f - 50f + 20f)]
    public void AnchorAndPivotAtPoint_PlaceRectangleAtThatPointOfParent(float ax, float ay, float expectedX, float expectedY)
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        var image = ui.Image(canvas.Transform, "box", new Vector2(ax, ay), new Vector2(200f, 100f), new Vector2(10f, 20f));
        ui.Engine.UI.Layout();

        // ScreenPointAt takes a position within the rectangle, zero for the bottom-left corner and
        // one for the top-right. With anchor (1, 0) the right edge sits at 1080 + 10, so the left
        // edge is at 890.
        var bottomLeft = image.RectTransform.ScreenPointAt(Vector2.Zero);
        var topRight = image.RectTransform.ScreenPointAt(Vector2.One);
        Assert.Equal(expectedX, bottomLeft.X, 3);
        Assert.Equal(expectedY, bottomLeft.Y, 3);
        Assert.Equal(expectedX + 200f, topRight.X, 3);
        Assert.Equal(expectedY + 100f, topRight.Y, 3);
    }

    [Fact]
    public void StretchedChildOfRotatedScaledParent_FollowsParentPose()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas(0);
        var panel = ui.Image(canvas.Transform, "panel", new Vector2(0.5f, 0.5f), new Vector2(400f, 200f)).RectTransform;
        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var child = ui.Engine.UI.CreateElement("child", panel.Transform);
        // The anchors span the right half of the 400-wide panel, parent x 0 to 200. SizeDelta −20
        // takes 10 off both sides, leaving 10 to 190.
        child.AnchorMin = new Vector2(0.5f, 0f);
        child.AnchorMax = new Vector2(1f, 1f);
        child.SizeDelta = new Vector2(-20f, 0f);
        ui.Engine.UI.Layout();

        // Rect holds x, y, width and height measured from the child's own pivot at its centre, so
        // a width of 180 starts at −90.
        Assert.Equal(new Vector4(-90f, -100f, 180f, 200f), child.Rect);

        // The child's right edge (parent x = 190) turned a quarter counter-clockwise and doubled: 380 px above the centre.
        var rightMiddle = child.ScreenPointAt(new Vector2(1f, 0.5f));
        Assert.Equal(540f, rightMiddle.X, 2);
        Assert.Equal(960f + 380f, rightMiddle.Y, 2);
        // Undoing the turn and the doubling maps 200 pixels above the centre to parent x = 100,
        // inside 10 to 190. The point 100 pixels to the right maps to parent x = 0, just outside
        // the child.
        Assert.True(child.ContainsScreenPoint(new Vector2(540f, 960f + 200f)));
        Assert.False(child.ContainsScreenPoint(new Vector2(540f + 100f, 960f)));
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    public void ScalerMatchingWidthOrHeight_ScalesAgainstReference(int width, int height, float match, float expectedScale)
    {
        using var ui = new UIFixture(width, height);
        var canvas = ui.Engine.UI.CreateCanvas("hud", 0, new Vector2(1080f, 1920f), match);
        ui.Engine.UI.Layout();

        // Match 0 follows the width ratio and 1 the height ratio. At 1920 × 1080 these are 1.7778
        // and 0.5625, and halfway gives 1, their geometric mean; an arithmetic mean would give
        // about 1.17.
        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        // The canvas measures the screen divided by the scale, so at 540 × 960 and scale 0.5 it is
        // still 1080 × 1920 units.
        Assert.Equal(width / expectedScale, canvas.RectTransform.Width, 2);
        Assert.Equal(height / expectedScale, canvas.RectTransform.Height, 2);
    }

    /// <summary>
    /// For 1920 × 1080 against 720 × 1440 the ratios are 2.6667 and 0.75. Expand takes the smaller
    /// and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 720, 1440, 1f)]
    [InlineData(ScreenMatchMode.Expand, 1920, 1080, 0.75f)]
    [InlineData(ScreenMatchMode.Shrink, 1920, 1080, 2.6666667f)]
    public void ScalerExpandOrShrink_TakesSmallerOrLargerRatio(ScreenMatchMode mode, int width, int height, float expected)
        => Assert.Equal(expected, CanvasScaler.ComputeScaleFactor(width, height, new Vector2(720f, 1440f), mode, 0f), 4);

    [Fact]
    public void CanvasesWithSortingOrders_DrawLowestFirstAndTiesInCreationOrder()
    {
        using var ui = new UIFixture();
        // The highest order of the three is created first, so creation order alone cannot produce
        // the expected result. The nested canvas overrides sorting and is placed by its own 500
        // instead of next to its parent.
        var top = ui.Canvas(300, "top");
        var first = ui.Canvas(10, "first");
        var second = ui.Canvas(10, "second");
        var nested = ui.Engine.UI.CreateElement("nested", first.Transform).GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 500;
        ui.Engine.UI.Layout();

        Assert.Equal(new[] { first, second, top, nested }, ui.Engine.UI.DrawOrder);
    }
}
