using Raylib_cs;
using Slowblade.Desktop.Ui;
using Slowblade.Engine.Hosting;

namespace Slowblade.Desktop.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed unsafe class UiFontCacheTests(WindowFixture window)
{
    // The headless layout measures with the font files' own tables; Raylib's rasteriser must agree
    // on the scale (it keeps whole pixels, so its advance may be up to one pixel shorter).
    [Theory]
    [InlineData('L', true)]
    [InlineData('2', true)]
    [InlineData('な', false)]
    [InlineData('☝', false)]
    [InlineData('▶', false)]
    public void MergedAtlas_HasGlyphFromRightFont_WithHeadlessAdvance(char codepoint, bool fromPrimary)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var bebas = engine.UI.Fonts.Get("Fonts/BebasNeue-Regular")!;
        var fallback = engine.UI.Fonts.Fallback!;

        Assert.True(window.Ready, "no window (is a display or Xvfb running?)");

        using var cache = new UiFontCache(engine.Log);
        var font = cache.Get(bebas, fallback, 40f);
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];

        Assert.Equal(codepoint, glyph.Value);
        var face = fromPrimary ? bebas : fallback;
        var expected = face.AdvanceAtUnitSize(codepoint) * font.BaseSize;
        Assert.InRange(glyph.AdvanceX, expected - 1f, expected);
    }
}
