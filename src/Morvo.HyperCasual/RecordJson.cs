using System.Text.Json;
using System.Text.Json.Serialization;

namespace Morvo.HyperCasual;

/// <summary>
/// JSON of the kit's persistent records: the engine's record format (one member per public field,
/// in declaration order, compact, shortest round-trip numbers, missing members left at their
/// constructor values), except that NaN and infinities are refused: a save record holding one is a
/// bug upstream, and refusing the write keeps the stored text intact.
/// </summary>
public static class RecordJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses <paramref name="text"/>; throws <see cref="JsonException"/> when it is not a <typeparamref name="T"/>.</summary>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(Slowblade.Engine.Storage.RecordJson.Options)
        {
            NumberHandling = JsonNumberHandling.Strict,
        };
        options.MakeReadOnly();
        return options;
    }
}
