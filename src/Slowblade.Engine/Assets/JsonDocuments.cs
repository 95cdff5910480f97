using System.Globalization;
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
}
