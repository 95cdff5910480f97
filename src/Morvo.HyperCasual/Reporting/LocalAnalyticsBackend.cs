using System.Buffers;
using System.Text.Json;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;

namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// The analytics back end of this build: nothing leaves the machine. Each event and each user
/// property becomes one JSON line appended to <see cref="FileName"/> in the data directory. When a
/// line would take the file past its cap, the file is first moved to <see cref="PreviousFileName"/>
/// (replacing the one before), so at most about twice the cap is ever kept. Every line is whole:
/// while the disk has less than <see cref="DiskSpace.Reserve"/> free an event is dropped (counted
/// in <see cref="DroppedEvents"/>), and a write that fails half-way is cut back. The check always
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
    private long freeAtCheck;
    private long bytesSinceCheck;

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

    /// <summary>Events not written: the disk was full or nearly full, or one line was larger than the cap.</summary>
    public int DroppedEvents { get; private set; }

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

        if (line.WrittenCount > capBytes || !HasRoomFor(line.WrittenCount))
        {
            // The last bytes of the disk are the save's; an event that does not fit is dropped whole.
            DroppedEvents++;
            return;
        }

        long before = -1;
        FileStream? file = null;
        try
        {
            if (!directoryMade)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                DiskSpace.RegisterExpendable(PreviousFileName);
                directoryMade = true;
            }

            var existing = new FileInfo(FilePath);
            if (existing.Exists && existing.Length > 0 && existing.Length + line.WrittenCount > capBytes)
            {
                File.Move(FilePath, PreviousFilePath!, overwrite: true);
            }

            file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            before = file.Length;
            file.Write(line.WrittenSpan);
            bytesSinceCheck += line.WrittenCount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DroppedEvents++;
            freeAtCheck = 0;

            // A line is written whole or not at all: what a failed write left is cut off again.
            if (file is not null && before >= 0)
            {
                try
                {
                    file.SetLength(before);
                }
                catch (Exception cut) when (cut is IOException or UnauthorizedAccessException)
                {
                    log.Error("Analytics events file " + FilePath + " could not be cut back to whole lines: " + cut.Message);
                }
            }

            // An error, not an exception: an exception log would come back here as an event.
            if (!DiskSpace.IsOutOfSpace(e))
            {
                log.Error("Analytics events could not be written to " + FilePath + ": " + e.Message);
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>
    /// True while the disk keeps <see cref="DiskSpace.Reserve"/> free after this line; measured
    /// again only when the estimate (last measurement minus what was written since) nears the reserve.
    /// </summary>
    private bool HasRoomFor(int count)
    {
        if (freeAtCheck - bytesSinceCheck - count > 4 * DiskSpace.Reserve)
        {
            return true;
        }

        freeAtCheck = DiskSpace.Available(Path.GetDirectoryName(FilePath)!);
        bytesSinceCheck = 0;
        return freeAtCheck - count > DiskSpace.Reserve;
    }
}
