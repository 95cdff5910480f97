/*
 * Makes UUID text, random or repeatable from a seeded source, and checks text for that same
 * lower-case form.
 */
using System.Globalization;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Storage;

/// <summary>UUIDs as 36-character lower-case text ("8-4-4-4-12" hex digits).</summary>
public static class UuidText
{
    public const int Length = 36;

    public static string New() => Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);

    /// <summary>A version-4 UUID drawn from <paramref name="random"/>: the same seed gives the same text.</summary>
    public static string New(IRandomSource random)
    {
        Span<byte> bytes = stackalloc byte[16];
        for (var i = 0; i < 16; i += 4)
        {
            BitConverter.TryWriteBytes(bytes[i..], random.NextUInt());
        }

        // Version digit: 0xB7 becomes 0x47, so the third group starts with 4.
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        // Variant bits: 0xF5 becomes 0xB5; the fourth group starts with 8, 9, a or b.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        // Big-endian order prints byte 6 first in the third group; little-endian would put byte 7
        // there.
        return new Guid(bytes, bigEndian: true).ToString("D", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Guid parsing takes either case, so A to F is refused separately; null fails the length
    /// pattern.
    /// </summary>
    public static bool IsValid(string? text)
        => text is { Length: Length } && Guid.TryParseExact(text, "D", out _) && !HasUpper(text);

    private static bool HasUpper(string text)
    {
        foreach (var c in text)
        {
            if (c is >= 'A' and <= 'F')
            {
                return true;
            }
        }

        return false;
    }
}
