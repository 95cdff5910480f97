using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Slowblade.Engine.Storage;

/// <summary>
/// JSON of plain records: one member per public field, named as the field, in declaration order,
/// compact; properties are never written. Floats take their shortest round-trip form, enums their
/// number, everything culture-invariant. Members missing from the text keep the values the
/// record's constructor gave them; unknown members are skipped.
/// <para>
/// Two writing rules: <see cref="Serialize{T}"/> writes NaN and infinities as "NaN" / "Infinity"
/// rather than failing; <see cref="SerializeFinite{T}"/> refuses them (a saved record holding one
/// is a bug upstream, and refusing keeps the stored text intact). <see cref="TryReadMembers{T}"/>
/// reads stored records member by member, so one bad member never costs the others.
/// </para>
/// </summary>
public static class RecordJson
{
    /// <summary>The shared options (NaN and infinities as named literals); do not change them.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(JsonNumberHandling.AllowNamedFloatingPointLiterals);

    /// <summary>As <see cref="Options"/>, but numbers are plain JSON numbers only.</summary>
    public static JsonSerializerOptions FiniteOptions { get; } = CreateOptions(JsonNumberHandling.Strict);

    /// <summary>
    /// Builds the serializer's description of <paramref name="type"/> for both option sets now (safe
    /// from any thread), so the first save or load of that record does not pay for it.
    /// </summary>
    public static void Prepare(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        _ = Options.GetTypeInfo(type);
        _ = FiniteOptions.GetTypeInfo(type);
    }

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Throws <see cref="ArgumentException"/> when a float of the record is NaN or infinite.</summary>
    public static string SerializeFinite<T>(T record) => JsonSerializer.Serialize(record, FiniteOptions);

    /// <summary>Parses with <see cref="FiniteOptions"/>; throws <see cref="JsonException"/> when the text is not a <typeparamref name="T"/>.</summary>
    public static T? Deserialize<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, FiniteOptions);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // A lone surrogate escape or an unsupported shape: one failure type for every caller.
            throw new JsonException(e.Message, e);
        }
    }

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
                ? "line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ", " + (e.Path ?? "$") + ": " + e.Message
                : e.Message;
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            record = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads a stored record member by member. A member that is wrongly typed, null, not finite,
    /// given twice, or whose text cannot be decoded keeps the value it has in
    /// <paramref name="lastGood"/> (else the constructor's) and is reported once through
    /// <paramref name="badMember"/> by name. False, with a reason, only when the text is not a JSON
    /// object at all. The record's <see cref="IJsonOnDeserialized"/> hook runs on the result, and a
    /// member it had to change (a value out of the record's range) is reported too.
    /// </summary>
    public static bool TryReadMembers<T>(string text, T? lastGood, Action<string>? badMember, [NotNullWhen(true)] out T? record, out string error)
        where T : class, new()
    {
        record = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = e is JsonException { LineNumber: { } line }
                ? "line " + (line + 1).ToString(CultureInfo.InvariantCulture) + ": " + e.Message
                : e.Message;
            return false;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the record is not a JSON object";
                return false;
            }

            var fields = FieldsOf(typeof(T));
            var read = new T();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var reported = new HashSet<string>(StringComparer.Ordinal);
            void Report(string name)
            {
                if (reported.Add(name))
                {
                    badMember?.Invoke(name);
                }
            }

            var unreadableNames = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException)
                {
                    unreadableNames++;
                    continue;
                }

                if (!fields.TryGetValue(name, out var field))
                {
                    continue;
                }

                var duplicate = !seen.Add(name);
                if (duplicate)
                {
                    Report(name);
                }

                if (TryReadValue(property.Value, field.FieldType, out var value))
                {
                    // A later copy never blanks out an earlier one: an empty text is no better than none.
                    if (!duplicate || value is not (null or ""))
                    {
                        field.SetValue(read, value);
                    }
                }
                else
                {
                    Report(name);
                    if (!duplicate)
                    {
                        field.SetValue(read, lastGood is null ? field.GetValue(new T()) : field.GetValue(lastGood));
                    }
                }
            }

            if (unreadableNames > 0)
            {
                Report("(a member with an undecodable name)");
            }

            if (read is IJsonOnDeserialized hook)
            {
                // The record's own repairs (values out of its range) count as bad members too.
                var before = new object?[fields.Count];
                var i = 0;
                foreach (var field in fields.Values)
                {
                    before[i++] = field.GetValue(read);
                }

                hook.OnDeserialized();
                i = 0;
                foreach (var field in fields.Values)
                {
                    if (!Equals(before[i++], field.GetValue(read)))
                    {
                        Report(field.Name);
                    }
                }
            }

            record = read;
            error = "";
            return true;
        }
    }

    private static bool TryReadValue(JsonElement element, Type type, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Null)
        {
            return false;
        }

        try
        {
            value = element.Deserialize(type, FiniteOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException)
        {
            return false;
        }

        return value switch
        {
            null => false,
            double d => double.IsFinite(d),
            float f => float.IsFinite(f),
            System.Collections.IList list => !ContainsNull(list),
            _ => true,
        };
    }

    private static bool ContainsNull(System.Collections.IList list)
    {
        foreach (var item in list)
        {
            if (item is null)
            {
                return true;
            }
        }

        return false;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> fieldCache = new();

    private static Dictionary<string, FieldInfo> FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.IsInitOnly)
            {
                map[field.Name] = field;
            }
        }

        return map;
    });

    private static JsonSerializerOptions CreateOptions(JsonNumberHandling numbers)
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
            NumberHandling = numbers,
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
