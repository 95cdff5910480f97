/*
 * Reads the big-endian table directory of a font held in memory and stops at the first problem,
 * returning its reason. IsUsable records where the tables it needs lie, checks their minimum
 * lengths, and then uses fields from maxp, hhea and head to check the metrics and glyph locations.
 * The order matters: each read relies on a bound established by an earlier step. IsUsableFile
 * loads a file and passes its bytes through the same checks.
 */
using System.Buffers.Binary;

namespace Slowblade.Engine.Assets;

/// <summary>
/// Checks an OpenType/TrueType file before it is handed to a native rasteriser, which trusts every
/// offset it reads: a truncated or damaged file would crash the process rather than fail. The
/// table directory must lie inside the file, every table must end inside it, the tables the
/// rasteriser reads must be there, and for outline glyphs every glyph location must lie inside the
/// glyph table.
/// </summary>
public static class FontFileCheck
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint OpenTypeCff = 0x4F54544F; // "OTTO"
    private const uint AppleTrueType = 0x74727565; // "true"

    /// <summary>False with a reason when <paramref name="data"/> is not a font file a rasteriser can safely read.</summary>
    public static bool IsUsable(ReadOnlySpan<byte> data, out string error)
    {
        // The fixed header takes 12 bytes, with the version at 0 and the table count at 4; the
        // directory follows it.
        if (data.Length < 12)
        {
            error = "the file is too short to be a font (" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)";
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (TrueTypeVersion or OpenTypeCff or AppleTrueType))
        {
            error = "not a TrueType or OpenType font";
            return false;
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        // Each directory record takes 16 bytes, so 10 tables need 12 + 160 = 172 bytes. Passing
        // this keeps the record slices in the loop inside the data.
        if (12L + (16L * count) > data.Length)
        {
            error = "the table directory runs past the end of the file";
            return false;
        }

        Table cmap = default, head = default, hhea = default, hmtx = default, maxp = default, glyf = default, loca = default, cff = default;
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(12 + (16 * i), 16);
            // A record holds the tag at 0, the offset at 8 and the length at 12; the checksum at 4
            // is not verified.
            var table = new Table(BinaryPrimitives.ReadUInt32BigEndian(record[8..]), BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            // The sum is taken as long because two uints could wrap to a small number and pass.
            // Afterwards offset and length are both at most data.Length, so the int casts below
            // cannot overflow. Tables with unrecognised tags are held to this too.
            if ((long)table.Offset + table.Length > data.Length)
            {
                error = "table \"" + System.Text.Encoding.ASCII.GetString(record[..4]) + "\" ends past the end of the file (the file is truncated)";
                return false;
            }

            // Other tags are ignored, and if a tag occurs twice the later record wins.
            switch (BinaryPrimitives.ReadUInt32BigEndian(record))
            {
                case 0x636D6170: cmap = table; break; // cmap
                case 0x68656164: head = table; break; // head
                case 0x68686561: hhea = table; break; // hhea
                case 0x686D7478: hmtx = table; break; // hmtx
                case 0x6D617870: maxp = table; break; // maxp
                case 0x676C7966: glyf = table; break; // glyf
                case 0x6C6F6361: loca = table; break; // loca
                case 0x43464620: cff = table; break; // "CFF "
            }
        }

        // A missing table keeps its default length of 0 and fails the same test as a short one.
        // The minimums cover the fields read below: the glyph count ends at byte 6 of maxp, the
        // metric count at byte 36 of hhea and the location format at byte 52 of head.
        if (cmap.Length < 4 || head.Length < 54 || hhea.Length < 36 || maxp.Length < 6 || !hmtx.Present)
        {
            error = "a required table (cmap, head, hhea, hmtx, maxp) is missing or too short";
            return false;
        }

        var glyphCount = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(maxp.Offset + 4)..]);
        var metricCount = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(hhea.Offset + 34)..]);
        // Each full metric takes 4 bytes, so 3 metrics need at least 12.
        if (metricCount == 0 || hmtx.Length < 4L * metricCount)
        {
            error = "the horizontal metrics are truncated";
            return false;
        }

        if (!CmapFits(data.Slice((int)cmap.Offset, (int)cmap.Length)))
        {
            error = "a character map points past its table";
            return false;
        }

        // Either table alone selects this branch. Without loca the check fails, since even zero
        // glyphs need one entry; without glyf, only locations that are all 0 pass. The CFF branch
        // also requires the "OTTO" version, and looks no further into that table.
        if (glyf.Present || loca.Present)
        {
            // Zero means 16-bit locations, any other value 32-bit ones.
            var longOffsets = BinaryPrimitives.ReadInt16BigEndian(data[(int)(head.Offset + 50)..]) != 0;
            if (!GlyphLocationsFit(data.Slice((int)loca.Offset, (int)loca.Length), glyphCount, longOffsets, glyf.Length))
            {
                error = "a glyph location points past the glyph table";
                return false;
            }
        }
        else if (!cff.Present || version != OpenTypeCff)
        {
            error = "the font has no glyph outlines (glyf/loca or CFF)";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>As <see cref="IsUsable(ReadOnlySpan{byte}, out string)"/> for a file; a file that cannot be read is not usable.</summary>
    public static bool IsUsableFile(string file, out string error)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "it cannot be read: " + e.Message;
            return false;
        }

        return IsUsable(data, out error);
    }

    /// <summary>
    /// Needs at least 4 bytes, which the caller has checked, because the record count is read at
    /// byte 2.
    /// </summary>
    private static bool CmapFits(ReadOnlySpan<byte> cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4L + (8L * count) > cmap.Length)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            // Records of 8 bytes start at byte 4, and the last 4 bytes of each give an offset from
            // the start of this table, not of the file.
            var offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + (8 * i) + 4)..]);
            if (offset + 4L > cmap.Length)
            {
                return false;
            }

            // Formats 0-6 carry a 16-bit length, 14 a 32-bit one, 8-13 a 32-bit one after a reserved field.
            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            long length = format switch
            {
                < 8 => BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)offset + 2)..]),
                14 when offset + 6L <= cmap.Length => BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 2)..]),
                _ when format != 14 && offset + 8L <= cmap.Length => BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 4)..]),
                _ => long.MaxValue,
            };
            if (offset + length > cmap.Length)
            {
                return false;
            }
        }

        return true;
    }

    private static bool GlyphLocationsFit(ReadOnlySpan<byte> loca, int glyphCount, bool longOffsets, uint glyfLength)
    {
        var entry = longOffsets ? 4 : 2;
        // Glyph i spans entries i to i + 1, so one more entry than there are glyphs is needed: 100
        // glyphs with short offsets take 202 bytes.
        if ((long)(glyphCount + 1) * entry > loca.Length)
        {
            return false;
        }

        long previous = 0;
        for (var i = 0; i <= glyphCount; i++)
        {
            // Short entries store half the byte offset, so 300 means byte 600.
            long location = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(loca[(i * 4)..])
                : BinaryPrimitives.ReadUInt16BigEndian(loca[(i * 2)..]) * 2L;
            // Locations may not go backwards, which would give a glyph a negative length. Equal
            // neighbours are an empty glyph, and a location equal to the table's length is allowed
            // as an end.
            if (location < previous || location > glyfLength)
            {
                return false;
            }

            previous = location;
        }

        return true;
    }

    private readonly record struct Table(uint Offset, uint Length)
    {
        /// <summary>
        /// A table listed with zero length counts as absent.
        /// </summary>
        public bool Present => Length > 0;
    }
}
