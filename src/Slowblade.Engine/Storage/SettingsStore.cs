using System.Globalization;
using System.Text;
using System.Text.Json;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Storage;

/// <summary>
/// Stored settings: key → string in one JSON object, written through on every change; each write
/// keeps the file it replaces as the last good copy. A document that cannot be parsed is moved
/// aside as "settings.json.unreadable-&lt;UTC stamp&gt;" (numbered when taken) and the store
/// recovers from the last good copy, else begins fresh; one that cannot even be read or moved is
/// never overwritten: changes then stay in memory and every write reports failure. What an
/// interrupted write left behind is removed on opening. Main thread only.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly ISettingsFile storage;
    private readonly Logger log;
    private bool persistenceBlocked;
    private bool dirty;
    private Dictionary<string, string>? lastGoodValues;

    // The file as opened held something damaged: it must not become the last good copy.
    private bool distrusted;

    public SettingsStore(ISettingsFile storage, Logger log, IWallClock wallClock)
    {
        this.storage = storage;
        this.log = log;
        Load(wallClock);
    }

    /// <summary>The store in <paramref name="dataDirectory"/>/settings.json.</summary>
    public static SettingsStore OpenFile(string dataDirectory, Logger log, IWallClock wallClock)
        => new(new SettingsFile(dataDirectory), log, wallClock);

    /// <summary>A store on a fresh in-memory document (tests).</summary>
    public static SettingsStore InMemory(Logger log, MemorySettingsFile? storage = null)
        => new(storage ?? new MemorySettingsFile(), log, new ManualWallClock(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc)));

    public ISettingsFile Storage => storage;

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

    /// <summary>Sets every pair, then writes once; false when the write failed.</summary>
    public bool SetMany(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        foreach (var (key, value) in pairs)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            values[key] = value;
        }

        dirty = true;
        return Flush();
    }

    /// <summary>
    /// Says the document as it is on the storage holds damaged data (a record a reader had to
    /// repair): the next write keeps the older last good copy instead of making this one it.
    /// </summary>
    public void DistrustStoredDocument() => distrusted = true;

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
            storage.Write(Serialize(), keepLastGood: !distrusted);
            dirty = false;
            distrusted = false;
            lastGoodValues = null;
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
        if (storage.RemoveStaleTemporary())
        {
            log.Info("Settings: removed what an interrupted save left behind next to " + storage.Location + ".");
        }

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

        if (TryParse(text, values, out var error, out var skipped))
        {
            if (skipped.Length > 0)
            {
                log.Warning("Settings in " + storage.Location + ": " + skipped + ".");
            }

            return;
        }

        values.Clear();
        var suffix = ".unreadable-" + wallClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            UnreadableBackup = storage.MoveAside(suffix);
        }
        catch (IOException e)
        {
            persistenceBlocked = true;
            log.Error("Settings in " + storage.Location + " are unreadable (" + error + ") and could not be moved aside (" + e.Message + "); the file is left untouched.");
            return;
        }

        var lastGood = storage.ReadLastGood();
        if (lastGood is not null && TryParse(lastGood, values, out _, out _))
        {
            RecoveredFromLastGood = true;

            // Written back at once, so the recovered values are the file again before anything else changes.
            dirty = true;
            Flush();
            log.Error("Settings in " + storage.Location + " are unreadable (" + error + "); kept as " + UnreadableBackup + " and recovered from the last good copy " + storage.LastGoodLocation + ".");
            return;
        }

        values.Clear();
        if (TryParse(text, values, out _, out _, lenient: true) && values.Count > 0)
        {
            dirty = true;
            Flush();
            log.Error("Settings in " + storage.Location + " are unreadable (" + error + "); kept as " + UnreadableBackup + "; no readable last good copy, so the readable entries were kept.");
            return;
        }

        values.Clear();
        log.Error("Settings in " + storage.Location + " are unreadable (" + error + "); kept as " + UnreadableBackup + ", no readable last good copy, starting fresh.");
    }

    /// <summary>The value <paramref name="key"/> had in the last good copy (the file before the last save), or null.</summary>
    public string? GetLastGood(string key)
    {
        if (lastGoodValues is null)
        {
            lastGoodValues = new Dictionary<string, string>(StringComparer.Ordinal);
            if (storage.ReadLastGood() is { } text && !TryParse(text, lastGoodValues, out _, out _))
            {
                lastGoodValues.Clear();
            }
        }

        return lastGoodValues.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>The value <paramref name="key"/> has in the storage right now, read again (another writer may have changed it); null when absent or unreadable.</summary>
    public string? ReadFromStorage(string key)
    {
        try
        {
            var fresh = new Dictionary<string, string>(StringComparer.Ordinal);
            return storage.Read() is { } text && TryParse(text, fresh, out _, out _, lenient: true) && fresh.TryGetValue(key, out var value) ? value : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>True when the file was unreadable on opening and its values came from the last good copy.</summary>
    public bool RecoveredFromLastGood { get; private set; }

    /// <summary>
    /// Reads the key → string object. A key given twice keeps its last non-empty copy and is named
    /// in <paramref name="skipped"/>. A value that is not
    /// a string, or any failure of the parser (malformed text, a lone surrogate escape), makes the
    /// whole text unreadable, unless <paramref name="lenient"/>: then such entries are left out.
    /// </summary>
    private static bool TryParse(string text, Dictionary<string, string> into, out string error, out string skipped, bool lenient = false)
    {
        skipped = "";
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is not a JSON object";
                return false;
            }

            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            var notes = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException) when (lenient)
                {
                    continue;
                }

                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    if (lenient)
                    {
                        continue;
                    }

                    error = "the value of '" + name + "' is not a string";
                    return false;
                }

                string value;
                try
                {
                    value = property.Value.GetString()!;
                }
                catch (InvalidOperationException) when (lenient)
                {
                    continue;
                }

                if (read.TryGetValue(name, out var earlier))
                {
                    notes.Add("'" + name + "' is given twice");
                    if (value.Length == 0 && earlier.Length > 0)
                    {
                        continue;
                    }
                }

                read[name] = value;
            }

            foreach (var pair in read)
            {
                into[pair.Key] = pair.Value;
            }

            skipped = string.Join("; ", notes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: a name or value holding a lone surrogate escape cannot be decoded.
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
