using System.Globalization;
using System.Text;
using System.Text.Json;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Storage;

/// <summary>
/// Stored settings: key → string in one JSON object, written through on every change. A document
/// that cannot be parsed is moved aside as "settings.json.unreadable-&lt;UTC stamp&gt;" and a fresh
/// store begins; one that cannot even be read or moved is never overwritten: changes then stay in
/// memory and every write reports failure. Main thread only.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly ISettingsStorage storage;
    private readonly Logger log;
    private bool persistenceBlocked;
    private bool dirty;

    public SettingsStore(ISettingsStorage storage, Logger log, IWallClock wallClock)
    {
        this.storage = storage;
        this.log = log;
        Load(wallClock);
    }

    /// <summary>The store in <paramref name="dataDirectory"/>/settings.json.</summary>
    public static SettingsStore OpenFile(string dataDirectory, Logger log, IWallClock wallClock)
        => new(new FileSettingsStorage(dataDirectory), log, wallClock);

    /// <summary>A store on a fresh in-memory document (tests).</summary>
    public static SettingsStore InMemory(Logger log, MemorySettingsStorage? storage = null)
        => new(storage ?? new MemorySettingsStorage(), log, new ManualWallClock(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc)));

    public ISettingsStorage Storage => storage;

    /// <summary>Where an unreadable document was moved on opening, or null.</summary>
    public string? UnreadableBackup { get; private set; }

    /// <summary>True while changes are not yet on the storage (a write failed).</summary>
    public bool HasUnsavedChanges => dirty;

    public int Count => values.Count;

    public bool Has(string key) => values.ContainsKey(key);

    public string? Get(string key) => values.TryGetValue(key, out var value) ? value : null;

    public string Get(string key, string defaultValue) => values.TryGetValue(key, out var value) ? value : defaultValue;

    public bool TryGet(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value) => values.TryGetValue(key, out value);

    /// <summary>Sets and writes through; false when the write failed (the value is kept in memory and retried on the next write).</summary>
    public bool Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old == value && !dirty)
        {
            return true;
        }

        values[key] = value;
        dirty = true;
        return Flush();
    }

    /// <summary>Removes and writes through; false when the write failed.</summary>
    public bool Delete(string key)
    {
        if (!values.Remove(key))
        {
            return !dirty || Flush();
        }

        dirty = true;
        return Flush();
    }

    /// <summary>Writes pending changes; true when the storage holds exactly what the store holds.</summary>
    public bool Flush()
    {
        if (!dirty)
        {
            return true;
        }

        if (persistenceBlocked)
        {
            log.Error("Settings not saved: " + storage.Location + " could not be read, so it is left untouched.");
            return false;
        }

        try
        {
            storage.Write(Serialize());
            dirty = false;
            return true;
        }
        catch (IOException e)
        {
            log.Error("Settings not saved to " + storage.Location + ": " + e.Message);
            return false;
        }
    }

    private void Load(IWallClock wallClock)
    {
        string? text;
        try
        {
            text = storage.Read();
        }
        catch (IOException e)
        {
            persistenceBlocked = true;
            log.Error("Settings could not be read from " + storage.Location + " (" + e.Message + "); starting with defaults and leaving the file untouched.");
            return;
        }

        if (text is null)
        {
            return;
        }

        if (TryParse(text, values, out var error))
        {
            return;
        }

        values.Clear();
        var suffix = ".unreadable-" + wallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            UnreadableBackup = storage.MoveAside(suffix);
            log.Error("Settings in " + storage.Location + " are unreadable (" + error + "); kept as " + UnreadableBackup + ", starting fresh.");
        }
        catch (IOException e)
        {
            persistenceBlocked = true;
            log.Error("Settings in " + storage.Location + " are unreadable (" + error + ") and could not be moved aside (" + e.Message + "); the file is left untouched.");
        }
    }

    private static bool TryParse(string text, Dictionary<string, string> into, out string error)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is not a JSON object";
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    error = "the value of '" + property.Name + "' is not a string";
                    return false;
                }

                into[property.Name] = property.Value.GetString()!;
            }

            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private string Serialize()
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var key in keys)
            {
                writer.WriteString(key, values[key]);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
