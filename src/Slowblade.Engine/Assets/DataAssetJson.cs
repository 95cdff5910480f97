/*
 * Builds one frozen set of System.Text.Json options that also carries converters for the vector
 * and colour types. The serializer calls a converter's Read with the reader on the value's first
 * token; the converter passes that reader by reference to ReadFloats, which checks the array and
 * its length and returns the components in order. Writing goes the other way through WriteFloats.
 * Options is built once, when the class is initialised, and then shared by its callers.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Assets;

/// <summary>
/// The JSON rules of data assets: public fields included, enums by name, vectors and colours as
/// arrays (as in templates), comments and trailing commas allowed, and an unknown member is an
/// error (a misspelt setting must not silently keep its default).
/// </summary>
internal static class DataAssetJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        // Refuses a number where an enum name is expected, so renumbering an enum cannot silently
        // change what an asset means.
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        // Without these converters IncludeFields would make a vector an object with X and Y
        // members, and an array would be refused.
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector4Converter());
        options.Converters.Add(new ColorConverter());
        // Freezes the shared options, so a later change throws; populating the resolver first
        // supplies the default reflection metadata, which frozen options could no longer gain.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// Starts on the opening bracket and leaves the reader on the closing one, where the serializer
    /// requires a converter to stop.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int min, int max)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("expected an array of numbers");
        }

        var values = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var value = reader.GetSingle();
            // A number too large for a float, such as 1e39, can arrive here as infinity rather
            // than as an error.
            values.Add(float.IsFinite(value) ? value : throw new JsonException("expected finite numbers"));
        }

        // Both bounds are inclusive, so the converters can index up to min - 1 without checking
        // again.
        if (values.Count < min || values.Count > max)
        {
            throw new JsonException("expected " + min.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + " numbers");
        }

        return values.ToArray();
    }

    private static void WriteFloats(Utf8JsonWriter writer, params ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values)
        {
            // The writer throws on NaN and infinity, which ReadFloats would also refuse.
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) => WriteFloats(writer, value.X, value.Y);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) => WriteFloats(writer, value.X, value.Y, value.Z);
    }

    private sealed class Vector4Converter : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadFloats(ref reader, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options) => WriteFloats(writer, value.X, value.Y, value.Z, value.W);
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                return Color.TryParseHex(reader.GetString()!, out var hex) ? hex : throw new JsonException("expected #RRGGBB or #RRGGBBAA");
            }

            var v = ReadFloats(ref reader, 3, 4);
            // Alpha is optional and defaults to opaque: [1, 0.5, 0] gives alpha 1.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        /// <summary>
        /// Writes four numbers even for a colour that was read as hex text.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => WriteFloats(writer, value.R, value.G, value.B, value.A);
    }
}
