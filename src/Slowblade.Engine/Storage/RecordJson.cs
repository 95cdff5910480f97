using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Slowblade.Engine.Storage;

/// <summary>
/// JSON of plain records: public fields (and properties) by their own names in declaration order,
/// compact, floats in their shortest round-trip form, culture-invariant. Members missing from the
/// text keep the values the record's constructor gave them. Reading reports failure instead of
/// throwing.
/// </summary>
public static class RecordJson
{
    /// <summary>The shared options; do not change them.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>False (with a reason naming the line and member path) for malformed text, a type mismatch or a null document.</summary>
    public static bool TryDeserialize<T>(string text, [NotNullWhen(true)] out T? record, out string error)
    {
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options);
            if (record is null)
            {
                error = "the document is null";
                return false;
            }

            error = "";
            return true;
        }
        catch (JsonException e)
        {
            record = default;
            error = e.LineNumber is { } line
                ? "line " + (line + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + (e.Path ?? "$") + ": " + e.Message
                : e.Message;
            return false;
        }
        catch (NotSupportedException e)
        {
            record = default;
            error = e.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // NaN and infinities survive a save instead of failing it.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
