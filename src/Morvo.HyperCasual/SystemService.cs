using System.Text.Json;
using Slowblade.Engine.Core;
using RecordJson = Slowblade.Engine.Storage.RecordJson;

namespace Morvo.HyperCasual;

/// <summary>
/// The hub of the service layer. Owns the persisted <see cref="SaveData"/> record and the game's
/// progress record inside it. Driven by the scene controller through explicit calls; it never
/// updates itself.
/// </summary>
public sealed partial class SystemService : Component
{
    /// <summary>Stored-settings key of the save record.</summary>
    public const string SaveDataKey = "Morvo.HyperCasual.SystemService.SaveData";

    /// <summary>Appended to a key to keep an unreadable record aside before a fresh one replaces it.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>Where an unreadable game record (the text inside the save record) is kept aside.</summary>
    public const string UnreadableUserDataKey = SaveDataKey + ".userData" + UnreadableSuffix;

    /// <summary>Rendering DPI of a new record made on first use, the adaptive-resolution settings' default.</summary>
    public const float FallbackPipelineDpi = 250f;

    private SaveData? saveData;
    private ISaveStore? saveStore;

    // The progress this run last read or wrote; a higher one on the disk came from another writer.
    private int? knownProgress;

    /// <summary>
    /// The stored settings the record lives in: the one set here, else the engine's registered
    /// <see cref="ISaveStore"/>, else the engine's own stored settings (settings.json in the
    /// data directory, or memory when the run has none).
    /// </summary>
    public ISaveStore SaveStore
    {
        get => saveStore ??= Engine.Services.Get<ISaveStore>() ?? new EngineSaveStore(Engine.Settings);
        set => saveStore = value;
    }

    /// <summary>The persisted record; read from the stored settings on first use.</summary>
    public SaveData CurrentSaveData
    {
        get
        {
            if (saveData is null)
            {
                LoadSaveData(FallbackPipelineDpi);
            }

            return saveData!;
        }
    }

    /// <summary>
    /// Reads the record from the stored settings, member by member: a member that cannot be read
    /// keeps its value from the last good copy of the storage (else the default) and is named in one
    /// warning. Returns true when a stored record was read (or recovered from the last good copy);
    /// false when there was none or nothing readable, in which case a new record is in place (not
    /// yet saved). An unreadable text is first kept under <see cref="SaveDataKey"/> +
    /// <see cref="UnreadableSuffix"/> (numbered when taken).
    /// </summary>
    internal bool LoadSaveData(float defaultPipelineDpi)
    {
        var store = SaveStore;
        var text = store.GetString(SaveDataKey);
        SaveData? read = null;
        if (!string.IsNullOrEmpty(text))
        {
            var lastGood = LastGoodSaveData(store);
            var bad = new List<string>();
            if (RecordJson.TryReadMembers(text, lastGood, bad.Add, out read, out var error))
            {
                ReportBadMembers(store, "save record", bad);
            }
            else
            {
                store.DistrustStoredCopy();
                var kept = AsideKey(store, SaveDataKey + UnreadableSuffix, text);
                read = lastGood;
                var pairs = new List<KeyValuePair<string, string>> { new(kept, text) };
                if (read is not null)
                {
                    pairs.Add(new(SaveDataKey, RecordJson.SerializeFinite(read)));
                }

                store.SetMany(pairs);
                Engine.Log.Exception(
                    new InvalidDataException("The stored save record is unreadable (" + error + "); kept under \"" + kept + "\", "
                        + (read is null ? "starting with a new record." : "recovered from the last good copy.")),
                    this);
            }
        }

        if (read is not null)
        {
            read.ApplyStoredDefaults(defaultPipelineDpi);
            saveData = read;
            knownProgress = null;
            return true;
        }

        saveData = new SaveData(defaultPipelineDpi, shadowCascadeEnabled: false);
        return false;
    }

    /// <summary>
    /// Stores the record under <see cref="SaveDataKey"/> and flushes the stored settings. False
    /// (logged) when the flush fails or the record was reset in this run
    /// (<see cref="ResetSaveData"/>). A value that JSON cannot carry (NaN, an infinity) is put back
    /// to its default first, so one bad number never stops every later save.
    /// </summary>
    public bool Save()
    {
        if (onceSaveDataReseted)
        {
            Engine.Log.Error("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.", this);
            return false;
        }

        var record = CurrentSaveData;
        string text;
        try
        {
            text = RecordJson.SerializeFinite(record);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            var repaired = record.RepairNonFinite();
            Engine.Log.Error("SystemService.Save: " + (repaired.Length > 0 ? repaired : "a member") + " held a number JSON cannot carry; reset to its default before saving.", this);
            text = RecordJson.Serialize(record);
        }

        var store = SaveStore;
        store.SetString(SaveDataKey, text);
        if (!store.Flush())
        {
            Engine.Log.Error("SystemService.Save: the stored settings could not be written.", this);
            return false;
        }

        return true;
    }

    /// <summary>True when the record carries a game record (neither absent nor empty).</summary>
    public bool HasUserData() => !string.IsNullOrEmpty(CurrentSaveData.userData);

    /// <summary>
    /// The game's stored record, or a new <typeparamref name="T"/> when none is stored. Read member
    /// by member: a member that cannot be read keeps its value from the last good copy (else the
    /// default) and is named in one warning. A record that cannot be read at all is logged and kept
    /// under <see cref="UnreadableUserDataKey"/> (numbered when taken) before the last good copy's
    /// record, or a new one, is returned, so the next save cannot destroy the only copy.
    /// </summary>
    public T LoadUserData<T>() where T : class, new()
    {
        var result = ReadUserData<T>();
        knownProgress = (result as IProgressRecord)?.ProgressIndex;
        return result;
    }

    /// <summary>
    /// Writes <paramref name="data"/> as JSON into the record and saves at once. False (logged)
    /// when it cannot be written as JSON (the stored text is then unchanged), when it would write a
    /// lower progress over a higher one that another writer left on the disk, or when the save failed.
    /// </summary>
    public bool SaveUserData<T>(T data) where T : class
    {
        string text;
        try
        {
            text = RecordJson.SerializeFinite(data);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Engine.Log.Exception(e, this);
            return false;
        }

        if (data is IProgressRecord progress && IsBehindDisk<T>(progress.ProgressIndex) is { } onDisk)
        {
            Engine.Log.Error(
                "SystemService.SaveUserData: not saved; the stored progress (" + onDisk.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ") was written by another copy of the game and is ahead of this one's ("
                + progress.ProgressIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").",
                this);
            return false;
        }

        CurrentSaveData.userData = text;
        var saved = Save();
        if (saved && data is IProgressRecord written)
        {
            knownProgress = written.ProgressIndex;
        }

        return saved;
    }

    /// <summary>Removes the record's key from the stored settings; the in-memory record stays and the next save writes it again.</summary>
    public void DeleteSaveData()
    {
        var store = SaveStore;
        store.Delete(SaveDataKey);
        store.Flush();
    }

    /// <summary>Where to keep an unreadable text aside: <paramref name="key"/>, numbered when another text is there already.</summary>
    private static string AsideKey(ISaveStore store, string key, string text)
    {
        var target = key;
        for (var n = 2; store.Has(target) && store.GetString(target) != text; n++)
        {
            target = key + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return target;
    }

    private T ReadUserData<T>() where T : class, new()
    {
        var store = SaveStore;
        var lastGoodText = LastGoodSaveData(store)?.userData;
        T? lastGood = null;
        if (!string.IsNullOrEmpty(lastGoodText) && RecordJson.TryReadMembers<T>(lastGoodText, null, null, out var previous, out _))
        {
            lastGood = previous;
        }

        if (!HasUserData())
        {
            return new T();
        }

        var text = CurrentSaveData.userData;
        if (text.AsSpan().Trim().SequenceEqual("null"))
        {
            return new T();
        }

        var bad = new List<string>();
        if (RecordJson.TryReadMembers(text, lastGood, bad.Add, out var read, out var error))
        {
            ReportBadMembers(store, "game record", bad);
            return read;
        }

        // The unreadable text goes aside and the record carries the recovered one, in one write
        // that leaves the older last good copy in place.
        store.DistrustStoredCopy();
        var kept = AsideKey(store, UnreadableUserDataKey, text);
        CurrentSaveData.userData = lastGood is null ? "" : RecordJson.Serialize(lastGood);
        store.SetMany([new(kept, text), new(SaveDataKey, RecordJson.SerializeFinite(CurrentSaveData))]);
        Engine.Log.Exception(
            new InvalidDataException("The stored game record is unreadable (" + error + "); kept under \"" + kept + "\", "
                + (lastGood is null ? "starting with a new record." : "recovered from the last good copy.")),
            this);
        return lastGood ?? new T();
    }

    private SaveData? LastGoodSaveData(ISaveStore store)
    {
        var text = store.GetLastGood(SaveDataKey);
        return !string.IsNullOrEmpty(text) && RecordJson.TryReadMembers<SaveData>(text, null, null, out var record, out _) ? record : null;
    }

    private void ReportBadMembers(ISaveStore store, string what, List<string> names)
    {
        if (names.Count > 0)
        {
            store.DistrustStoredCopy();
            Engine.Log.Warning("SystemService: unreadable member(s) of the stored " + what + " kept their last good or default values: " + string.Join(", ", names) + ".", this);
        }
    }

    /// <summary>The progress on the disk when another writer has moved it past what this run knows and <paramref name="index"/> would lower it; else null.</summary>
    private int? IsBehindDisk<T>(int index) where T : class
    {
        if (onceSaveDataReseted || SaveStore.GetOnDisk(SaveDataKey) is not { Length: > 0 } stored
            || !RecordJson.TryReadMembers<SaveData>(stored, null, null, out var disk, out _) || string.IsNullOrEmpty(disk.userData)
            || !RecordJson.TryDeserialize<T>(disk.userData, out var record, out _) || record is not IProgressRecord progress)
        {
            return null;
        }

        var onDisk = progress.ProgressIndex;
        return onDisk > index && onDisk > (knownProgress ?? int.MinValue) ? onDisk : null;
    }
}
