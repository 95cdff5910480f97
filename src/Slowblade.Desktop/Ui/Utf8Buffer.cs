using System.Text;

namespace Slowblade.Desktop.Ui;

/// <summary>
/// A reused, zero-terminated UTF-8 copy of a text run for Raylib's pointer overloads, whose string
/// overloads marshal a new buffer on every call. Grows only for a longer run than any before.
/// </summary>
internal sealed class Utf8Buffer
{
    private byte[] bytes = new byte[256];

    /// <summary>Encodes <paramref name="text"/> and returns the buffer; valid until the next call.</summary>
    public byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > bytes.Length)
        {
            bytes = new byte[Math.Max(needed, bytes.Length * 2)];
        }

        var count = Encoding.UTF8.GetBytes(text, bytes);
        bytes[count] = 0;
        return bytes;
    }
}
