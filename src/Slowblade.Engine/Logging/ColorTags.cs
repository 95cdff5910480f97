/*
 * Turns rich-text tags in log messages into ANSI terminal escapes, or removes them, in one
 * left-to-right pass. The two string-returning methods wrap Convert with a fresh builder, while
 * the log sinks call Convert directly on their own line builder. Convert keeps its bold count and
 * colour stack in locals, so calls share no state. Colours travel between the helpers as one
 * packed 0xRRGGBB integer.
 */
using System.Globalization;
using System.Text;

namespace Slowblade.Engine.Logging;

/// <summary>
/// Rich-text tags in log messages ("&lt;color=red&gt;…&lt;/color&gt;", "&lt;color=#ff8800&gt;",
/// "&lt;b&gt;…&lt;/b&gt;") turned into ANSI terminal escapes, or stripped for plain output.
/// Closing a tag restores the colour of the enclosing one. Text that only looks like a tag is kept.
/// </summary>
public static class ColorTags
{
    private const string Reset = "\u001b[0m";

    public static string ToAnsi(string message)
    {
        var builder = new StringBuilder(message.Length + 16);
        Convert(message, builder, ansi: true);
        return builder.ToString();
    }

    public static string Strip(string message)
    {
        // Without a '<' there can be no tag, so the same string comes back with no builder
        // allocated.
        if (message.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            return message;
        }

        var builder = new StringBuilder(message.Length);
        Convert(message, builder, ansi: false);
        return builder.ToString();
    }

    /// <summary>Appends <paramref name="message"/> to <paramref name="output"/> with tags converted (ANSI) or removed.</summary>
    public static void Convert(string message, StringBuilder output, bool ansi)
    {
        Span<int> colours = stackalloc int[16];
        var depth = 0;
        var bold = 0;
        var changed = false;
        var i = 0;
        while (i < message.Length)
        {
            var c = message[i];
            var close = c == '<' ? message.IndexOf('>', i + 1) : -1;
            // Covers both an ordinary character and a '<' with no '>' after it.
            if (close < 0)
            {
                output.Append(c);
                i++;
                continue;
            }

            var tag = message.AsSpan(i + 1, close - i - 1);
            if (tag.SequenceEqual("b"))
            {
                bold++;
                if (ansi)
                {
                    output.Append("\u001b[1m");
                }
            }
            else if (tag.SequenceEqual("/b"))
            {
                // An unmatched closing tag emits no escape but is still removed from the text.
                if (bold > 0)
                {
                    bold--;
                    // Only the outermost close ends bold, since an inner one still lies within
                    // bold text.
                    if (ansi && bold == 0)
                    {
                        output.Append("\u001b[22m");
                    }
                }
            }
            else if (tag.StartsWith("color=") && TryParseColour(tag[6..], out var rgb))
            {
                if (depth < colours.Length)
                {
                    colours[depth] = rgb;
                }

                // Counts past the 16 stored colours so that deeper closing tags still pair up.
                depth++;
                if (ansi)
                {
                    AppendColour(output, rgb);
                }
            }
            else if (tag.SequenceEqual("/color"))
            {
                if (depth > 0)
                {
                    depth--;
                    if (ansi)
                    {
                        if (depth == 0)
                        {
                            output.Append("\u001b[39m");
                        }
                        else
                        {
                            // Colours nested deeper than 16 were not stored, so closing the 18th
                            // leaves depth 17 and reads index 15, the sixteenth colour.
                            AppendColour(output, colours[Math.Min(depth, colours.Length) - 1]);
                        }
                    }
                }
            }
            else
            {
                // Only the '<' is copied, so a real tag further on is still found: in "a < b <b>x"
                // the first '<' pairs with the last '>', fails to match, and the scan then reaches
                // "<b>".
                output.Append(c);
                i++;
                continue;
            }

            changed = true;
            i = close + 1;
        }

        // Tags left open would otherwise colour whatever the terminal prints next.
        if (ansi && changed && (depth > 0 || bold > 0))
        {
            output.Append(Reset);
        }
    }

    private static void AppendColour(StringBuilder output, int rgb)
    {
        output.Append("\u001b[38;2;");
        // Unpacks red, green and blue from high byte to low: 0xFF8800 gives 255;136;0.
        output.Append((rgb >> 16) & 0xFF).Append(';').Append((rgb >> 8) & 0xFF).Append(';').Append(rgb & 0xFF).Append('m');
    }

    private static bool TryParseColour(ReadOnlySpan<char> value, out int rgb)
    {
        value = value.Trim('"');
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // Eight digits are accepted but the last two are ignored, so #ff8800cc reads as
            // 0xFF8800.
            if ((hex.Length == 6 || hex.Length == 8) && int.TryParse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out rgb))
            {
                return true;
            }

            rgb = 0;
            return false;
        }

        // Names match in any letter case; unknown ones give -1 because 0 is already black.
        rgb = value.ToString().ToLowerInvariant() switch
        {
            "red" => 0xFF0000,
            "green" => 0x00FF00,
            "lime" => 0x00FF00,
            "blue" => 0x0000FF,
            "yellow" => 0xFFEB04,
            "cyan" => 0x00FFFF,
            "aqua" => 0x00FFFF,
            "magenta" => 0xFF00FF,
            "orange" => 0xFFA500,
            "white" => 0xFFFFFF,
            "black" => 0x000000,
            "grey" or "gray" => 0x808080,
            _ => -1,
        };
        return rgb >= 0;
    }
}
