using System.Buffers.Binary;

namespace Slowblade.Engine.UI;

/// <summary>
/// The metrics of one OpenType/TrueType font file, read headless from its cmap, head, hhea and
/// hmtx tables, so layout and best fit need no window. Sizes follow the host's rasteriser: a text
/// of size S is S pixels from the font's ascender to its descender (hhea), and every advance is
/// scaled by S ÷ (ascender − descender) of the font the glyph comes from. Immutable once loaded.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> glyphOfCodepoint;
    private readonly ushort[] advances;

    private FontFace(string name, string? sourceFile, int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, ushort> glyphs, ushort[] advances)
    {
        Name = name;
        SourceFile = sourceFile;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        glyphOfCodepoint = glyphs;
        this.advances = advances;
    }

    /// <summary>Resource path the font was loaded by ("Fonts/BebasNeue-Regular").</summary>
    public string Name { get; }

    /// <summary>The font file the host rasterises, or null for a face built in memory.</summary>
    public string? SourceFile { get; }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>hhea descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Every codepoint the font maps to a glyph, for building atlases; allocates.</summary>
    public IReadOnlyCollection<int> Codepoints => glyphOfCodepoint.Keys;

    /// <summary>Pixels per font unit at text size 1.</summary>
    public float UnitScale => 1f / Math.Max(1, Ascender - Descender);

    /// <summary>Distance from the top of the line box to the baseline at text size 1.</summary>
    public float BaselineAtUnitSize => Ascender * UnitScale;

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Horizontal advance at text size 1, or −1 when the font has no glyph for the codepoint.</summary>
    public float AdvanceAtUnitSize(int codepoint)
    {
        if (!glyphOfCodepoint.TryGetValue(codepoint, out var glyph))
        {
            return -1f;
        }

        var index = Math.Min(glyph, advances.Length - 1);
        return advances[index] * UnitScale;
    }

    /// <summary>Reads a font file; null with <paramref name="error"/> set when it is unreadable or malformed.</summary>
    public static FontFace? Load(string file, string name, out string? error)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return null;
        }

        return Parse(data, name, file, out error);
    }

    /// <summary>Parses font bytes; null with <paramref name="error"/> set when a needed table is missing or cut short.</summary>
    public static FontFace? Parse(ReadOnlySpan<byte> data, string name, string? sourceFile, out string? error)
    {
        try
        {
            return ParseCore(data, name, sourceFile, out error);
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "a table runs past the end of the file";
            return null;
        }
    }

    private static FontFace? ParseCore(ReadOnlySpan<byte> data, string name, string? sourceFile, out string? error)
    {
        error = null;
        if (data.Length < 12)
        {
            error = "too short for a font header";
            return null;
        }

        var tableCount = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + (16 * i);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(record, 4));
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(record + 8, 4));
            switch (tag)
            {
                case 0x68656164: head = offset; break;
                case 0x68686561: hhea = offset; break;
                case 0x686D7478: hmtx = offset; break;
                case 0x636D6170: cmap = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
        {
            error = "missing one of the head, hhea, hmtx or cmap tables";
            return null;
        }

        var unitsPerEm = U16(data, head + 18);
        var ascender = (short)U16(data, hhea + 4);
        var descender = (short)U16(data, hhea + 6);
        var lineGap = (short)U16(data, hhea + 8);
        var metricCount = U16(data, hhea + 34);
        if (metricCount == 0)
        {
            error = "hhea lists no horizontal metrics";
            return null;
        }

        var advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            advances[i] = U16(data, hmtx + (4 * i));
        }

        var glyphs = ReadCharacterMap(data, cmap);
        if (glyphs is null)
        {
            error = "no Unicode character map of format 4 or 12";
            return null;
        }

        return new FontFace(name, sourceFile, unitsPerEm, ascender, descender, lineGap, glyphs, advances);
    }

    private static Dictionary<int, ushort>? ReadCharacterMap(ReadOnlySpan<byte> data, int cmap)
    {
        var count = U16(data, cmap + 2);
        var best = -1;
        var bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (8 * i);
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(record + 4, 4));
            var format = U16(data, offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }

        if (best < 0)
        {
            return null;
        }

        var map = new Dictionary<int, ushort>();
        if (bestRank == 2)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(best + 12, 4));
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + (12 * g);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at + 4, 4));
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at + 8, 4));
                for (var c = start; c <= end && c <= 0x10FFFF; c++)
                {
                    Add(map, c, glyph + (c - start));
                }
            }

            return map;
        }

        var segments = U16(data, best + 6) / 2;
        var ends = best + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + (2 * s));
            int start = U16(data, starts + (2 * s));
            var delta = (short)U16(data, deltas + (2 * s));
            var rangeOffsetAt = rangeOffsets + (2 * s);
            int rangeOffset = U16(data, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    glyph = U16(data, rangeOffsetAt + rangeOffset + (2 * (c - start)));
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                Add(map, c, glyph);
            }
        }

        return map;
    }

    private static void Add(Dictionary<int, ushort> map, int codepoint, int glyph)
    {
        if (glyph > 0 && glyph <= ushort.MaxValue)
        {
            map[codepoint] = (ushort)glyph;
        }
    }

    private static ushort U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(offset, 2));
}
