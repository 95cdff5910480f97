/*
 * Checks the conversions between window pixels, screen points, normalized units, 0–1 units and
 * image pixels. Window and image pixels count y from the top, screen points from the bottom and in
 * framebuffer size. Each test compares one direction with fixed numbers and then converts back, so
 * changing a conversion without its inverse is noticed.
 */
using System.Numerics;
using Slowblade.Engine.Input;

namespace Slowblade.Engine.Tests.Input;

public sealed class ScreenMappingTests
{
    // Window size, framebuffer size (HiDPI doubles it), a window pixel and the screen point of its centre.
    [Theory]
    [InlineData(956, 1700, 956, 1700, 0, 0, 0.5f, 1699.5f)]
    [InlineData(956, 1700, 956, 1700, 955, 1699, 955.5f, 0.5f)]
    [InlineData(956, 1700, 956, 1700, 478, 1150, 478.5f, 549.5f)]
    [InlineData(540, 960, 1080, 1920, 0, 0, 1f, 1919f)]
    [InlineData(540, 960, 1080, 1920, 270, 480, 541f, 959f)]
    [InlineData(1700, 956, 1700, 956, 1699, 0, 1699.5f, 955.5f)]
    public void WindowPixel_ToScreenAndBack_CentreInsideTheScreenAndTheSamePixelAgain(int ww, int wh, int fw, int fh, float px, float py, float sx, float sy)
    {
        var mapping = new ScreenMapping(ww, wh, fw, fh);

        // In the doubled case, pixel (270, 480) has its centre at (270.5, 480.5). Scaled by two
        // that is (541, 961), and flipping y gives 1920 - 961 = 959.
        var screen = mapping.WindowPixelToScreen(new Vector2(px, py));

        Assert.Equal(new Vector2(sx, sy), screen);
        Assert.InRange(screen.X, 0f, fw - 0.01f);
        Assert.InRange(screen.Y, 0f, fh - 0.01f);
        // The way back yields the whole pixel, not its centre: 541 / 2 = 270.5 becomes 270.
        Assert.Equal(new Vector2(px, py), mapping.ScreenToWindowPixel(screen));
        Assert.Equal(new Vector2(px, py), mapping.NormalizedToWindowPixel(mapping.WindowPixelToNormalized(new Vector2(px, py))));
    }

    /// <summary>
    /// Both axes are divided by the shorter side. On 1080 by 1920 the middle is 540 / 1080 = 0.5
    /// and 960 / 1080 = 0.8889, so the longer axis runs past 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 0.5f, 0.8889f)]
    [InlineData(1920, 1080, 960f, 540f, 0.8889f, 0.5f)]
    [InlineData(956, 1700, 956f, 1700f, 1f, 1.7782f)]
    public void Normalized_ShorterSideIsOneUnit(int width, int height, float x, float y, float nx, float ny)
    {
        var mapping = ScreenMapping.Identity(width, height);

        var normalized = mapping.ScreenToNormalized(new Vector2(x, y));

        Assert.Equal(nx, normalized.X, 4);
        Assert.Equal(ny, normalized.Y, 4);
        Assert.Equal(new Vector2(x, y), mapping.NormalizedToScreen(normalized));
    }

    [Fact]
    public void UnitAndImagePixels_AgreeWithTheWindowPixelOfTheSameSpot()
    {
        var mapping = new ScreenMapping(478, 850, 956, 1700);
        var unit = new Vector2(0.25f, 0.75f);

        var screen = mapping.UnitToScreen(unit);

        Assert.Equal(new Vector2(239f, 1275f), screen);
        Assert.Equal(unit, mapping.ScreenToUnit(screen));
        // Image pixels have framebuffer size, so only y flips: 1700 - 1275 = 425. Window pixels
        // are half as many, and 119.5 and 212.5 drop to 119 and 212 below.
        Assert.Equal(new Vector2(239f, 425f), mapping.ScreenToImagePixel(screen));
        Assert.Equal(new Vector2(119f, 212f), mapping.ScreenToWindowPixel(screen));
        // Compared as image pixels, not screen points, so the round trip only has to land in the
        // same pixel.
        Assert.Equal(mapping.ScreenToImagePixel(screen), mapping.ScreenToImagePixel(mapping.ImagePixelToScreen(new Vector2(239f, 425f))));
    }
}
