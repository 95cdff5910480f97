/*
 * Checks font lookup, glyph fallback, text measurement, best fit, line breaking and alignment.
 * CreateText builds a centred text element and runs a first layout; a test that then changes a
 * property calls UpdateLayout or BuildDrawList before reading the results. Expected values are
 * either worked out from the rectangle or compared with Text.MeasureRun, which measures a string
 * without any element.
 */
using System.Numerics;
using Slowblade.Engine.Logging;
using Slowblade.Engine.UI;

namespace Slowblade.Engine.Tests.UI;

public sealed class TextTests
{
    private const string Bebas = "Fonts/BebasNeue-Regular";

    /// <summary>
    /// The element is anchored at the canvas centre, so on the default screen its middle is at
    /// (540, 960). Content and font are set before the layout, so Face and Lines can be read on
    /// return.
    /// </summary>
    private static Text CreateText(UIFixture ui, string content, Vector2 size, string? font = Bebas)
    {
        var canvas = ui.Canvas(0);
        var rect = ui.Engine.UI.CreateElement("text", canvas.Transform);
        rect.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        var text = rect.GameObject.AddComponent<Text>();
        text.Font = font;
        text.Content = content;
        ui.Engine.UI.Layout();
        return text;
    }

    [Fact]
    public void ShippedFonts_LoadByResourcePath_AndFallbackHasEveryShownSymbol()
    {
        using var ui = new UIFixture();
        var bebas = ui.Engine.UI.Fonts.Get(Bebas);
        var fallback = ui.Engine.UI.Fonts.Fallback;

        Assert.NotNull(bebas);
        Assert.NotNull(fallback);
        // The Latin font has to lack な, otherwise the tests that mix scripts would not reach the
        // fallback at all.
        Assert.True(bebas.HasGlyph('L'));
        Assert.False(bebas.HasGlyph('な'));
        foreach (var c in "☝×◀▶なぞってナイフを配置！")
        {
            Assert.True(fallback.HasGlyph(c), "fallback lacks U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void GlyphsMissingFromFont_AreMeasuredInFallback()
    {
        using var ui = new UIFixture();
        var bebas = ui.Engine.UI.Fonts.Get(Bebas);
        var fallback = ui.Engine.UI.Fonts.Fallback;

        var mixed = Text.MeasureRun("A配置", bebas, fallback, 100f);
        var latin = Text.MeasureRun("A", bebas, fallback, 100f);
        var kanji = Text.MeasureRun("配置", null, fallback, 100f);

        // Without this check, missing glyphs measured as zero would still satisfy the sum below,
        // because both sides would shrink to the Latin width.
        Assert.True(kanji > 100f);
        Assert.Equal(latin + kanji, mixed, 2);
    }

    [Fact]
    public void BestFit_PicksLargestSizeThatFits_WithinBounds()
    {
        using var ui = new UIFixture();
        var text = CreateText(ui, "LEVEL 12", new Vector2(400f, 300f));
        text.BestFit = true;
        text.MinSize = 10;
        text.MaxSize = 400;
        // Overflow keeps the string on one line, so the width of 400 decides the size rather than
        // wrapping.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.UpdateLayout();

        var fitted = text.ResolvedSize;
        Assert.InRange(text.PreferredWidth, 380f, 400f);
        // One size larger must no longer fit, which proves that the chosen size is the largest one
        // and not just one that fits.
        Assert.True(Text.MeasureRun("LEVEL 12", text.Face, ui.Engine.UI.Fonts.Fallback, fitted + 1f) > 400f);

        // The width would allow more than 50, so the upper bound now decides and the result is
        // exactly 50.
        text.MaxSize = 50;
        text.UpdateLayout();
        Assert.Equal(50f, text.ResolvedSize);
    }

    [Fact]
    public void Wrap_BreaksAtSpacesAndBetweenCjkCharacters_AndKeepsNewlines()
    {
        using var ui = new UIFixture();
        var text = CreateText(ui, "ONE TWO THREE\nなぞってナイフを配置！", new Vector2(120f, 1000f));
        text.FontSize = 40;
        text.UpdateLayout();

        // The explicit newline alone gives two lines, so four or more shows that wrapping took
        // place as well.
        Assert.True(text.Lines.Count >= 4);
        foreach (var line in text.Lines)
        {
            // The lower limit of 1 rejects empty lines. Start and Length index into Content, and
            // the space at a break must not be counted in the line.
            Assert.InRange(line.Width, 1f, 120f);
            Assert.False(text.Content.AsSpan(line.Start, line.Length).EndsWith(" "));
        }

        // Joining the lines and dropping spaces must give back the content, so no character is
        // lost or repeated at a break. Newlines are not stripped here, so one left inside a line
        // would fail the comparison.
        var joined = string.Concat(text.Lines.Select(l => text.Content.Substring(l.Start, l.Length))).Replace(" ", "", StringComparison.Ordinal);
        Assert.Equal("ONETWOTHREEなぞってナイフを配置！", joined);
    }

    [Fact]
    public void MissingFont_IsLoggedOnce_AndTextDrawsInFallback()
    {
        var sink = new MemoryLogSink();
        using var ui = new UIFixture();
        // The sink is attached before the text is created, because the first layout may already
        // look up the font. One layout and two list builds must together log one error.
        ui.Engine.Log.AddSink(sink);
        var text = CreateText(ui, "HELLO", new Vector2(400f, 100f), font: "Fonts/NoSuchFont");
        ui.Engine.UI.BuildDrawList();
        ui.Engine.UI.BuildDrawList();

        Assert.Null(text.Face);
        Assert.Equal(1, sink.Count(LogLevel.Error));
        var run = Assert.Single(ui.Engine.UI.DrawList.Commands.ToArray());
        Assert.Null(run.font);
        Assert.NotNull(run.fallback);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 200f, -50f)]
    public void Alignment_PlacesLineInsideRectangle(TextAnchor alignment, float expectedEdgeX, float expectedEdgeY)
    {
        using var ui = new UIFixture();
        var text = CreateText(ui, "LEVEL", new Vector2(400f, 100f));
        text.FontSize = 40;
        text.Alignment = alignment;
        ui.Engine.UI.BuildDrawList();

        var run = Assert.Single(ui.Engine.UI.DrawList.Commands.ToArray());
        // Positions are taken relative to the screen centre, where the 400 × 100 rectangle has its
        // edges at ±200 and ±50.
        var left = run.position.X - 540f;
        var top = run.position.Y - 960f;
        var width = text.Lines[0].Width;
        // The anchors are numbered row by row, three to a row, so the remainder gives the column
        // and the quotient the row.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        // The run's position is the line's top-left corner, so the aligned edge is found by adding
        // the width and subtracting the 40-unit line height. For LowerRight the top is at −10, and
        // −10 − 40 = −50.
        var edgeX = column == 0 ? left : column == 1 ? left + (width / 2f) : left + width;
        var edgeY = row == 0 ? top : row == 1 ? top - 20f : top - 40f;
        Assert.Equal(expectedEdgeX, edgeX, 2);
        Assert.Equal(expectedEdgeY, edgeY, 2);
    }
}
