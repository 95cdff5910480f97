using System.Numerics;

namespace Slowblade.Engine.UI;

/// <summary>
/// A text in its rectangle. <see cref="Font"/> is a resource path ("Fonts/BebasNeue-Regular");
/// glyphs it lacks, and the whole text when it is null or missing, come from the built-in fallback
/// font (<see cref="UISystem.FallbackFontPath"/>), which has every glyph the game shows. Size is in
/// canvas units from ascender to descender; with <see cref="BestFit"/> the largest whole size in
/// [<see cref="MinSize"/>, <see cref="MaxSize"/>] that fits the rectangle is used. Lines that do not
/// fit vertically still draw (they overflow). The layout is cached and redone only when the text,
/// font, size or rectangle changes.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<TextLine> lines = new(4);
    private string? laidText;
    private FontFace? laidFont;
    private FontFace? laidFallback;
    private Vector2 laidArea;
    private int laidKey;
    private string? fontPath;
    private FontFace? font;
    private bool fontResolved;
    private string content = "";

    /// <summary>The text shown; null reads as empty.</summary>
    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Resource path of the font; null uses the fallback font for everything.</summary>
    public string? Font
    {
        get => fontPath;
        set
        {
            if (fontPath != value)
            {
                fontPath = value;
                fontResolved = false;
            }
        }
    }

    public int FontSize { get; set; } = 32;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Size used by the last layout (the best-fit result when best fit is on).</summary>
    public float ResolvedSize { get; private set; }

    /// <summary>Lines of the last layout; read-only view.</summary>
    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Width of the widest line of the last layout, in canvas units.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of the last layout's lines, in canvas units.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>The face of <see cref="Font"/>, or null when unset or missing (then the fallback draws everything).</summary>
    public FontFace? Face
    {
        get
        {
            if (!fontResolved)
            {
                fontResolved = true;
                font = string.IsNullOrEmpty(fontPath) ? null : Engine.UI.Fonts.Get(fontPath);
            }

            return font;
        }
    }

    /// <summary>Lays the text out now for its current rectangle (the draw pass calls this; tests may too).</summary>
    public void UpdateLayout()
    {
        var fallback = Engine.UI.Fonts.Fallback;
        var face = Face;
        var area = new Vector2(RectTransform.Rect.Z, RectTransform.Rect.W);
        var key = HashCode.Combine(FontSize, BestFit, MinSize, MaxSize, LineSpacing, HorizontalOverflow);
        if (ReferenceEquals(laidText, Content) && laidFont == face && laidFallback == fallback && laidArea == area && laidKey == key)
        {
            return;
        }

        laidText = Content;
        laidFont = face;
        laidFallback = fallback;
        laidArea = area;
        laidKey = key;

        var size = (float)FontSize;
        if (BestFit)
        {
            int low = Math.Max(1, Math.Min(MinSize, MaxSize)), high = Math.Max(MinSize, MaxSize);
            size = low;
            while (low <= high)
            {
                var mid = (low + high) / 2;
                if (Fits(face, fallback, mid, area))
                {
                    size = mid;
                    low = mid + 1;
                }
                else
                {
                    high = mid - 1;
                }
            }
        }

        ResolvedSize = size;
        BreakLines(face, fallback, size, area.X);
    }

    /// <summary>Width of a run at a size, in canvas units; glyphs neither font has count as nothing.</summary>
    public static float MeasureRun(ReadOnlySpan<char> text, FontFace? font, FontFace? fallback, float size)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = (int)text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            width += Advance(codepoint, font, fallback) * size;
        }

        return width;
    }

    protected internal override void Populate(UIDrawList list)
    {
        var color = DrawColor;
        if (color.A <= 0f || Content.Length == 0)
        {
            return;
        }

        UpdateLayout();
        var fallback = Engine.UI.Fonts.Fallback;
        var face = Face;
        var r = RectTransform.Rect;
        var m = RectTransform.LocalToScreen;
        var size = ResolvedSize;
        var lineStep = LineStep(face, fallback, size);
        var blockHeight = PreferredHeight;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => r.Y + r.W,
            1 => r.Y + (r.W * 0.5f) + (blockHeight * 0.5f),
            _ => r.Y + blockHeight,
        };

        var scaleX = new Vector2(m.M11, m.M12).Length();
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var pixelSize = size * scaleY;
        var rotation = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        var outline = GetComponent<Outline>();
        var hasOutline = outline is { Enabled: true } && outline.EffectColor.A > 0f;
        var outlineColor = hasOutline ? outline!.EffectColor with { A = outline.EffectColor.A * color.A } : default;
        var outlineDistance = hasOutline ? new Vector2(outline!.EffectDistance.X * scaleX, outline.EffectDistance.Y * scaleY) : default;

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var left = column switch
            {
                0 => r.X,
                1 => r.X + ((r.Z - line.Width) * 0.5f),
                _ => r.X + r.Z - line.Width,
            };
            var lineTop = top - (i * lineStep);
            list.Add(new UIDrawCommand
            {
                kind = UIDrawKind.Text,
                color = color,
                text = Content,
                start = line.Start,
                length = line.Length,
                font = face,
                fallback = fallback,
                size = pixelSize,
                position = Vector2.Transform(new Vector2(left, lineTop), m),
                rotation = rotation,
                hasOutline = hasOutline,
                outlineColor = outlineColor,
                outlineDistance = outlineDistance,
            });
        }
    }

    /// <summary>Advance of one codepoint at text size 1: from <paramref name="font"/>, else from <paramref name="fallback"/>, else 0.</summary>
    public static float Advance(int codepoint, FontFace? font, FontFace? fallback)
    {
        var advance = font?.AdvanceAtUnitSize(codepoint) ?? -1f;
        if (advance < 0f)
        {
            advance = fallback?.AdvanceAtUnitSize(codepoint) ?? -1f;
        }

        return advance < 0f ? 0f : advance;
    }

    private static float LineStep(FontFace? font, FontFace? fallback, float size)
    {
        var face = font ?? fallback;
        var gap = face is null ? 0f : face.LineGap * face.UnitScale;
        return size * (1f + gap);
    }

    private bool Fits(FontFace? face, FontFace? fallback, float size, Vector2 area)
    {
        BreakLines(face, fallback, size, area.X);
        return PreferredHeight <= area.Y + 0.01f && PreferredWidth <= area.X + 0.01f;
    }

    private void BreakLines(FontFace? face, FontFace? fallback, float size, float maxWidth)
    {
        lines.Clear();
        var text = Content.AsSpan();
        var wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        var widest = 0f;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                AddLine(lineStart, i, ref widest, text, face, fallback, size);
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }

            var c = text[i];
            var codepoint = (int)c;
            var units = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                units = 2;
            }

            var advance = Advance(codepoint, face, fallback) * size;
            if (c == ' ')
            {
                lastBreak = i;
            }
            else if (codepoint >= 0x2E80 && i > lineStart)
            {
                // CJK text has no spaces: a line may break before any of its characters.
                lastBreak = i - 1;
            }

            if (wrap && width + advance > maxWidth && i > lineStart && c != ' ')
            {
                var end = lastBreak >= lineStart ? lastBreak + 1 : i;
                AddLine(lineStart, end, ref widest, text, face, fallback, size);
                lineStart = end;
                while (lineStart < text.Length && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                lastBreak = -1;
                i = lineStart - 1;
                width = 0f;
                continue;
            }

            width += advance;
            i += units - 1;
        }

        PreferredWidth = widest;
        PreferredHeight = lines.Count == 0 ? 0f : ((lines.Count - 1) * LineStep(face, fallback, size)) + size;
    }

    private void AddLine(int start, int end, ref float widest, ReadOnlySpan<char> text, FontFace? face, FontFace? fallback, float size)
    {
        var stop = end;
        while (stop > start && (text[stop - 1] == ' ' || text[stop - 1] == '\r'))
        {
            stop--;
        }

        var width = MeasureRun(text[start..stop], face, fallback, size);
        widest = MathF.Max(widest, width);
        lines.Add(new TextLine(start, stop - start, width));
    }
}
