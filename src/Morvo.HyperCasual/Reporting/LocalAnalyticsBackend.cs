using System.Buffers;
using System.Text.Json;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// The analytics back end of this build: nothing leaves the machine. Each event and each user
/// property becomes one JSON line appended to <see cref="FileName"/> in the data directory. When a
/// line would take the file past its cap, the file is first moved to <see cref="PreviousFileName"/>
/// (replacing the one before), so at most about twice the cap is ever kept. The check always
/// reports <see cref="BackendStatus.Available"/>. Without a data directory nothing is written.
/// </summary>
public sealed class LocalAnalyticsBackend : IAnalyticsBackend
{
    public const string FileName = "analytics-events.jsonl";
    public const string PreviousFileName = "analytics-events.1.jsonl";
    public const long DefaultCapBytes = 1024 * 1024;

    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Logger log;
    private readonly long capBytes;
    private Utf8JsonWriter? writer;
    private bool directoryMade;

    /// <summary>Writes into <paramref name="dataDirectory"/> (file names fixed here, never taken from input), rotating past <paramref name="capBytes"/>.</summary>
    public LocalAnalyticsBackend(string dataDirectory, Logger log, long capBytes = DefaultCapBytes)
    {
        this.log = log;
        this.capBytes = Math.Max(1, capBytes);
        if (!string.IsNullOrEmpty(dataDirectory))
        {
            FilePath = Path.Combine(dataDirectory, FileName);
            PreviousFilePath = Path.Combine(dataDirectory, PreviousFileName);
        }
    }

    /// <summary>Where events go; absent when there is no data directory.</summary>
    public string? FilePath { get; }

    public string? PreviousFilePath { get; }

    public void CheckDependencies(Action<BackendStatus> completed) => completed(BackendStatus.Available);

    public void LogEvent(string name, ReadOnlySpan<BackendParameter> parameters)
    {
        var json = Begin();
        json.WriteString("event", name);
        json.WriteStartObject("parameters");
        foreach (var parameter in parameters)
        {
            switch (parameter.Kind)
            {
                case BackendParameterKind.Text:
                    json.WriteString(parameter.Name, parameter.Text);
                    break;
                case BackendParameterKind.Integer:
                    json.WriteNumber(parameter.Name, parameter.Integer);
                    break;
                case BackendParameterKind.Number when double.IsFinite(parameter.Number):
                    json.WritePropertyName(parameter.Name);
                    WriteFloat(json, parameter.Number);
                    break;
                default:
                    // JSON has no NaN or infinity, and an entry without a value stays visible as null.
                    json.WriteNull(parameter.Name);
                    break;
            }
        }

        json.WriteEndObject();
        End(json);
    }

    /// <summary>
    /// A float parameter always reads back as one: a whole value keeps a ".0" ("0.0", not "0"),
    /// so a reader of the file tells it from an integer parameter.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter json, double value)
    {
        Span<byte> text = stackalloc byte[40];
        if (!value.TryFormat(text, out var written, "R", System.Globalization.CultureInfo.InvariantCulture))
        {
            json.WriteNumberValue(value);
            return;
        }

        if (text[..written].IndexOfAny(".Ee"u8) < 0)
        {
            text[written++] = (byte)'.';
            text[written++] = (byte)'0';
        }

        json.WriteRawValue(text[..written], skipInputValidation: true);
    }

    public void SetUserProperty(string key, string value)
    {
        var json = Begin();
        json.WriteStartObject("userProperty");
        json.WriteString("key", key);
        json.WriteString("value", value);
        json.WriteEndObject();
        End(json);
    }

    private Utf8JsonWriter Begin()
    {
        line.ResetWrittenCount();
        if (writer is null)
        {
            writer = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        }
        else
        {
            writer.Reset(line);
        }

        writer.WriteStartObject();
        return writer;
    }

    private void End(Utf8JsonWriter json)
    {
        json.WriteEndObject();
        json.Flush();
        line.Write("\n"u8);
        if (FilePath is null)
        {
            return;
        }

        try
        {
            if (!directoryMade)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                directoryMade = true;
            }

            var existing = new FileInfo(FilePath);
            if (existing.Exists && existing.Length > 0 && existing.Length + line.WrittenCount > capBytes)
            {
                File.Move(FilePath, PreviousFilePath!, overwrite: true);
            }

            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An error, not an exception: an exception log would come back here as an event.
            log.Error("Analytics events could not be written to " + FilePath + ": " + e.Message);
        }
    }
}
