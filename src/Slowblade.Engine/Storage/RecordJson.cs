using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Slowblade.Engine.Storage;

/// <summary>
/// JSON of plain records: one member per public field, named as the field, in declaration order,
/// compact; properties are never written. Floats take their shortest round-trip form, enums their
/// number, everything culture-invariant; NaN and infinities are written as "NaN" / "Infinity"
/// rather than failing a save. Members missing from the text keep the values the record's
/// constructor gave them; unknown members are skipped. Reading reports failure instead of throwing.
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
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,

            // Records are read by people and by our own loaders, never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,
            // NaN and infinities survive a save instead of failing it.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}
