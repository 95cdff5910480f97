using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Slowblade.Engine.Assets;

/// <summary>How the engine's hand-read JSON files are parsed: comments and trailing commas allowed, errors by line.</summary>
internal static class JsonDocuments
{
    private static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses <paramref name="json"/>; false with "line N: reason" (lines count from 1) when it is not JSON.</summary>
    public static bool TryParse(string json, out JsonDocument document, out string error)
    {
        try
        {
            document = JsonDocument.Parse(json, options);
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            document = null!;
            error = "line " + ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ": " + e.Message;
            return false;
        }
        catch (ArgumentException e)
        {
            document = null!;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses <paramref name="json"/>, throwing <see cref="InvalidDataException"/> naming the line when it is not JSON.</summary>
    public static JsonDocument Parse(string json)
        => TryParse(json, out var document, out var error) ? document : throw new InvalidDataException("not valid JSON at " + error);

    /// <summary>
    /// Finds the first number that is not finite or does not fit a float (1e400, 1e39), and the
    /// first text that cannot be decoded; false with "line N: reason". Malformed JSON is left to the parser.
    /// </summary>
    public static bool CheckFloatsAndText(string json, out string error)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                var problem = reader.TokenType switch
                {
                    JsonTokenType.Number when !reader.TryGetDouble(out var value) || !double.IsFinite(value) || Math.Abs(value) > float.MaxValue
                        => "the number " + Encoding.UTF8.GetString(reader.ValueSpan) + " is out of range",
                    JsonTokenType.String or JsonTokenType.PropertyName when !CanDecode(ref reader) => "text that cannot be decoded",
                    _ => null,
                };
                if (problem is not null)
                {
                    error = "line " + LineOf(bytes, reader.TokenStartIndex).ToString(CultureInfo.InvariantCulture) + ": " + problem;
                    return false;
                }
            }
        }
        catch (JsonException)
        {
            // The parser reports malformed text with its own line.
        }

        error = "";
        return true;
    }

    private static bool CanDecode(ref Utf8JsonReader reader)
    {
        try
        {
            _ = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static int LineOf(byte[] bytes, long offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < bytes.Length; i++)
        {
            line += bytes[i] == (byte)'\n' ? 1 : 0;
        }

        return line;
    }
}
