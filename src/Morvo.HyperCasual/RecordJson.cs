using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Morvo.HyperCasual;

/// <summary>
/// JSON of the kit's persistent records: one member per public field, named exactly as the field
/// and written in declaration order, compact; properties are never written (a record's upper-case
/// accessors would otherwise appear twice). Reading accepts members in any order and leaves
/// missing ones at the values of the no-argument constructor. Numbers are written in their shortest
/// exact form and culture-invariantly; NaN and infinities are refused. Strings escape only what
/// JSON requires.
/// </summary>
public static class RecordJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not a <typeparamref name="T"/>.</summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            // Records are files for people to read, never embedded in HTML: only what JSON itself
            // requires is escaped, so the embedded game record reads as {\"levelIndex\":3,...}.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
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
