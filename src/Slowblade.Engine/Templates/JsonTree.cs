/*
 * Reads a JSON document into a tree by recursive descent. Parse sets up the reader and a
 * LineCounter over the same bytes, and ReadValue builds a node from the current token, calling
 * itself for members and items. Problems inside the document surface as JsonException with a
 * zero-based line, which Parse turns into a TemplateException with the file label and a 1-based
 * line.
 */
using System.Text.Json;

namespace Slowblade.Engine.Templates;

/// <summary>
/// A parsed JSON value that remembers its line, so template errors can point at it. The reader
/// allows comments and trailing commas (templates are written by hand) and rejects duplicate keys.
/// </summary>
internal sealed class JsonTree
{
    private static readonly JsonReaderOptions readerOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private JsonTree(JsonTreeKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonTreeKind Kind { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    /// <summary>
    /// Stays empty unless the value is a string, just as the number properties and lists keep their
    /// defaults for other kinds.
    /// </summary>
    public string Text { get; private init; } = "";
    public double Number { get; private init; }

    /// <summary>The number as written is an integer that fits a long.</summary>
    public bool IsInteger { get; private init; }
    /// <summary>
    /// Zero when IsInteger is false: 2 gives true and 2, while 2.5 gives false and 0, with the
    /// value in Number.
    /// </summary>
    public long Integer { get; private init; }

    public List<KeyValuePair<string, JsonTree>> Members { get; } = new();
    public List<JsonTree> Items { get; } = new();

    /// <summary>
    /// Phrased with its article for use in messages; True and False share the last arm.
    /// </summary>
    public string KindName => Kind switch
    {
        JsonTreeKind.Object => "an object",
        JsonTreeKind.Array => "an array",
        JsonTreeKind.String => "a string",
        JsonTreeKind.Number => "a number",
        JsonTreeKind.Null => "null",
        _ => "a bool",
    };

    /// <summary>
    /// Searches in document order with an exact, case-sensitive match. Null means the member is
    /// absent or this is not an object; a member written as null returns a node of kind Null.
    /// </summary>
    public JsonTree? Get(string key)
    {
        for (var i = 0; i < Members.Count; i++)
        {
            if (Members[i].Key == key)
            {
                return Members[i].Value;
            }
        }

        return null;
    }

    /// <summary>Parses a whole document; a syntax error throws <see cref="TemplateException"/> naming the line.</summary>
    public static JsonTree Parse(byte[] utf8, string fileLabel)
    {
        if (utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            // Editors on Windows write a byte-order mark; the reader would take it for a value.
            utf8 = utf8[3..];
        }

        // Created after the byte-order mark is cut, since the counter and the reader must agree on
        // offsets.
        var lines = new LineCounter(utf8);
        var reader = new Utf8JsonReader(utf8, readerOptions);
        try
        {
            if (!reader.Read())
            {
                throw new TemplateException(fileLabel + ":1: malformed JSON: the file is empty");
            }

            var tree = ReadValue(ref reader, ref lines);
            // Reading once more checks what follows the value: only white space and comments may
            // remain.
            if (reader.Read())
            {
                throw new TemplateException(fileLabel + ":" + lines.LineOf(reader.TokenStartIndex).ToString(System.Globalization.CultureInfo.InvariantCulture) + ": malformed JSON: more than one value");
            }

            return tree;
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var message = e.Message;
            // The reader's own messages end with a position that would repeat the line, so it is
            // cut off along with the separators before it. Messages raised below carry no such
            // ending.
            var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut].TrimEnd(' ', '.', '|');
            }

            throw new TemplateException(fileLabel + ":" + line.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": malformed JSON: " + message);
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last one, so the caller's
    /// next Read moves on to what follows.
    /// </summary>
    private static JsonTree ReadValue(ref Utf8JsonReader reader, ref LineCounter lines)
    {
        // Taken before any nested value is read, because the counter cannot go back.
        var line = lines.LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonTree(JsonTreeKind.Object, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var keyLine = lines.LineOf(reader.TokenStartIndex);
                    var key = GetText(ref reader, keyLine);
                    if (node.Get(key) is not null)
                    {
                        // The line is passed zero-based to match the reader's own errors; Parse
                        // adds the one back.
                        throw new JsonException("duplicate member \"" + key + "\"", null, keyLine - 1, 0);
                    }

                    // Steps from the member's name to its value.
                    reader.Read();
                    node.Members.Add(new(key, ReadValue(ref reader, ref lines)));
                }

                return node;
            }

            case JsonTokenType.StartArray:
            {
                var node = new JsonTree(JsonTreeKind.Array, line);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.Items.Add(ReadValue(ref reader, ref lines));
                }

                return node;
            }

            case JsonTokenType.String:
                return new JsonTree(JsonTreeKind.String, line) { Text = GetText(ref reader, line) };
            case JsonTokenType.Number:
            {
                var isInteger = reader.TryGetInt64(out var integer);
                // A number such as 1e400 is beyond a double and is rejected rather than kept as
                // infinity.
                if (!reader.TryGetDouble(out var number) || !double.IsFinite(number))
                {
                    throw new JsonException("the number is out of range", null, line - 1, 0);
                }

                return new JsonTree(JsonTreeKind.Number, line) { Number = number, IsInteger = isInteger, Integer = integer };
            }

            case JsonTokenType.True:
                return new JsonTree(JsonTreeKind.True, line);
            case JsonTokenType.False:
                return new JsonTree(JsonTreeKind.False, line);
            // Only null gets here: comments are skipped by the reader, and the loops above consume
            // names and closing tokens.
            default:
                return new JsonTree(JsonTreeKind.Null, line);
        }
    }

    /// <summary>
    /// Serves both member names and string values. Failures become JsonException so that Parse
    /// reports them like syntax errors.
    /// </summary>
    private static string GetText(ref Utf8JsonReader reader, int line)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            // A lone surrogate escape cannot become text.
            throw new JsonException(e.Message, null, line - 1, 0);
        }
    }

    /// <summary>Turns byte offsets (which only grow while reading) into line numbers in one pass.</summary>
    private struct LineCounter
    {
        /// <summary>
        /// Being a struct that advances as it is used, the counter has to be passed by reference,
        /// or progress would be lost in a copy.
        /// </summary>
        private readonly byte[] text;
        private long scanned;
        private int line;

        public LineCounter(byte[] text)
        {
            this.text = text;
            line = 1;
        }

        public int LineOf(long offset)
        {
            for (; scanned < offset && scanned < text.Length; scanned++)
            {
                if (text[scanned] == (byte)'\n')
                {
                    line++;
                }
            }

            return line;
        }
    }
}
