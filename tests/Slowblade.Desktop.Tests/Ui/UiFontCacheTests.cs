using Raylib_cs;
using Slowblade.Desktop.Ui;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.UI;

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

    [Fact]
    public void TruncatedFont_IsOneErrorLine_AndTextsDrawWithTheFallback()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var sink = new MemoryLogSink();
        engine.Log.AddSink(sink);
        var fallback = engine.UI.Fonts.Fallback!;
        var whole = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", "BebasNeue-Regular.otf"));
        var file = Path.Combine(Path.GetTempPath(), "slowblade-cut-" + Guid.NewGuid().ToString("N") + ".otf");
        File.WriteAllBytes(file, whole[..32_510]);
        try
        {
            // The cut leaves the tables the layout reads; only the rasteriser would have read past the end.
            var cut = FontFace.Load(file, "Fonts/Cut", out var error);
            Assert.True(cut is not null, error);
            Assert.True(window.Ready, "no window (is a display or Xvfb running?)");

            using var cache = new UiFontCache(engine.Log);
            foreach (var size in (ReadOnlySpan<float>)[20f, 40f, 90f])
            {
                var font = cache.Get(cut, fallback, size);
                // Every glyph comes from the fallback, the letters the damaged font claims included.
                Assert.Equal('な', font.Glyphs[Raylib.GetGlyphIndex(font, 'な')].Value);
                Assert.Equal('L', font.Glyphs[Raylib.GetGlyphIndex(font, 'L')].Value);
            }

            var line = Assert.Single(sink.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains("slowblade-cut-", line.Message, StringComparison.Ordinal);
            Assert.Contains("truncated", line.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
