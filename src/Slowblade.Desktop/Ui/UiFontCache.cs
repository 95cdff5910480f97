using Raylib_cs;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Logging;
using Slowblade.Engine.UI;

namespace Slowblade.Desktop.Ui;

/// <summary>
/// Raylib fonts for the UI, one atlas per (font, fallback, size bucket). Each atlas merges the
/// font's own glyphs with every fallback glyph the font lacks, so one DrawTextPro call draws mixed
/// Latin, symbols and Japanese. Fallback glyphs are shifted onto the font's baseline. Atlases are
/// rasterised at the smallest bucket at least as large as the drawn size (capped at the largest)
/// and scaled with bilinear filtering. A font file that is damaged or that Raylib cannot read is
/// logged once and drawn with the fallback alone.
/// </summary>
internal sealed unsafe class UiFontCache : IDisposable
{
    private const int Padding = 4;
    private static readonly int[] buckets = [24, 48, 96];

    private readonly Dictionary<(FontFace? Font, FontFace? Fallback, int Bucket), Font> fonts = new();
    private readonly Logger log;
    private readonly HashSet<string> reportedFiles = new(StringComparer.Ordinal);

    public UiFontCache(Logger log) => this.log = log;

    public Font Get(FontFace? font, FontFace? fallback, float pixelSize)
    {
        var bucket = buckets[^1];
        for (var i = 0; i < buckets.Length; i++)
        {
            if (buckets[i] >= pixelSize)
            {
                bucket = buckets[i];
                break;
            }
        }

        var key = (font, fallback, bucket);
        if (!fonts.TryGetValue(key, out var loaded))
        {
            loaded = Build(font, fallback, bucket);
            fonts[key] = loaded;
        }

        return loaded;
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }
        }

        fonts.Clear();
    }

    private Font Build(FontFace? font, FontFace? fallback, int size)
    {
        var primary = font ?? fallback;
        var secondary = font is null ? null : fallback;
        var first = Rasterise(primary, null, size, out var firstCount);

        // Without the primary's own glyphs, the fallback supplies every glyph it has.
        var second = Rasterise(secondary, first is null ? null : primary, size, out var secondCount);
        if (first is null && second is null)
        {
            log.Error("No UI font could be rasterised; texts use Raylib's default font.");
            return Raylib.GetFontDefault();
        }

        if (second is not null && primary is not null && secondary is not null)
        {
            var shift = (int)MathF.Round((primary.BaselineAtUnitSize - secondary.BaselineAtUnitSize) * size);
            for (var i = 0; i < secondCount; i++)
            {
                second[i].OffsetY += shift;
            }
        }

        var count = firstCount + secondCount;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (var i = 0; i < firstCount; i++)
        {
            glyphs[i] = first![i];
        }

        for (var i = 0; i < secondCount; i++)
        {
            glyphs[firstCount + i] = second![i];
        }

        // The glyph images now belong to the merged array (freed by UnloadFont); only the arrays go.
        if (first is not null)
        {
            Raylib.MemFree(first);
        }

        if (second is not null)
        {
            Raylib.MemFree(second);
        }

        Rectangle* recs = null;

        // Pack method 1 (skyline): the default packer loses glyphs on large sets.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 1);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>Glyphs of <paramref name="face"/> at a size, leaving out those <paramref name="except"/> has; null when none.</summary>
    private GlyphInfo* Rasterise(FontFace? face, FontFace? except, int size, out int count)
    {
        count = 0;
        if (face?.SourceFile is not { } file)
        {
            return null;
        }

        var codepoints = new List<int>();
        foreach (var codepoint in face.Codepoints)
        {
            if (codepoint >= 32 && (except is null || !except.HasGlyph(codepoint)))
            {
                codepoints.Add(codepoint);
            }
        }

        if (codepoints.Count == 0)
        {
            return null;
        }

        codepoints.Sort();
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"UI font \"{file}\" could not be read: {e.Message}");
            return null;
        }

        // The rasteriser trusts every offset in the file: a damaged one would crash the process.
        if (!FontFileCheck.IsUsable(data, out var damage))
        {
            if (reportedFiles.Add(file))
            {
                log.Error($"UI font \"{file}\" is damaged ({damage}); texts use the fallback font.");
            }

            return null;
        }

        var array = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = array)
        {
            // A few tall CJK marks (the vertical repeat signs) overflow the nominal size; raylib warns
            // about each and draws them fine, so the rasteriser runs with its warnings held back.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, array.Length, FontType.Default);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (glyphs is null)
        {
            log.Error($"UI font \"{file}\" could not be rasterised.");
            return null;
        }

        count = array.Length;
        return glyphs;
    }
}
