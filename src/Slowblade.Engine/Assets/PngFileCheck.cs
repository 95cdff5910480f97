/*
 * Checks a PNG's structure and checksums without decompressing its pixels. IsUsable reads the size
 * from the header, then walks the chunks from the first one, comparing each stored checksum with
 * Crc32 over the chunk's bytes. It succeeds on reaching IEND after at least one IDAT. Crc32 relies
 * on a lookup table built once and only read afterwards.
 */
using System.Buffers.Binary;

namespace Slowblade.Engine.Assets;

/// <summary>
/// Walks a PNG file's chunks before anything decodes it: the signature, an IHDR first with a
/// usable size, every chunk (length, type, data, checksum) inside the file, and an IEND at the end.
/// A truncated or damaged file is refused with the reason.
/// </summary>
public static class PngFileCheck
{
    public const int MaximumSide = 16384;

    private const ulong Signature = 0x89504E470D0A1A0AUL;
    private const uint Ihdr = 0x49484452;
    private const uint Idat = 0x49444154;
    private const uint Iend = 0x49454E44;

    public static bool IsUsable(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        // The 25 bytes are an IHDR chunk: length 4, type 4, data 13, checksum 4. The length test
        // comes first so that the reads after it stay in range.
        if (data.Length < 8 + 25 || BinaryPrimitives.ReadUInt64BigEndian(data) != Signature || BinaryPrimitives.ReadUInt32BigEndian(data[12..]) != Ihdr)
        {
            error = "not a PNG file";
            return false;
        }

        // Read as signed, so a value with the top bit set turns negative and is refused. Later
        // failures leave the size filled in.
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        if (width <= 0 || height <= 0 || width > MaximumSide || height > MaximumSide)
        {
            error = "an unusable size";
            return false;
        }

        var offset = 8L;
        var sawImageData = false;
        // A chunk without data still takes 12 bytes.
        while (offset + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)offset..]);
            var type = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(offset + 4)..]);
            var end = offset + 12 + length;
            // Computed as long, so a huge length cannot wrap; the int casts below depend on this
            // test.
            if (length > int.MaxValue || end > data.Length)
            {
                error = "a chunk runs past the end of the file (the file is truncated)";
                return false;
            }

            var expected = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(end - 4)..]);
            // The checksum covers type and data but not the length field, so an empty IEND hashes
            // 4 bytes.
            if (Crc32(data.Slice((int)offset + 4, (int)length + 4)) != expected)
            {
                error = "a chunk's checksum does not match (the file is damaged)";
                return false;
            }

            sawImageData |= type == Idat;
            // The walk ends here, so bytes after IEND are not examined.
            if (type == Iend)
            {
                if (sawImageData)
                {
                    error = "";
                    return true;
                }

                error = "no image data";
                return false;
            }

            offset = end;
        }

        error = "the file ends before its last chunk (the file is truncated)";
        return false;
    }

    private static readonly uint[] crcTable = BuildCrcTable();

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Shifts out one bit at a time: 128 reaches 1 after seven steps, and the eighth
                // makes its entry 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
