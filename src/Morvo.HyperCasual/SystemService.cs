using System.Text.Json;
using Slowblade.Engine.Core;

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
    private ISettingsStore? settingsStore;

    /// <summary>
    /// The stored settings the record lives in: the one set here, else the engine's registered
    /// <see cref="ISettingsStore"/>, else the engine's own stored settings (settings.json in the
    /// data directory, or memory when the run has none).
    /// </summary>
    public ISettingsStore SettingsStore
    {
        get => settingsStore ??= Engine.Services.Get<ISettingsStore>() ?? new EngineSettingsStore(Engine.Settings);
        set => settingsStore = value;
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
    /// Reads the record from the stored settings. Returns true when a stored record was read; false
    /// when there was none or it was unreadable, in which case a new record is in place (not yet
    /// saved) and the unreadable text is kept under <see cref="SaveDataKey"/> +
    /// <see cref="UnreadableSuffix"/>.
    /// </summary>
    internal bool LoadSaveData(float defaultPipelineDpi)
    {
        var store = SettingsStore;
        var text = store.GetString(SaveDataKey);
        SaveData? read = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                read = RecordJson.Deserialize<SaveData>(text);
            }
            catch (JsonException e)
            {
                Engine.Log.Exception(e, this);
                KeepAside(store, SaveDataKey + UnreadableSuffix, text);
            }
        }

        if (read is not null)
        {
            read.ApplyStoredDefaults(defaultPipelineDpi);
            saveData = read;
            return true;
        }

        saveData = new SaveData(defaultPipelineDpi, shadowCascadeEnabled: false);
        return false;
    }

    /// <summary>
    /// Stores the record under <see cref="SaveDataKey"/> and flushes the stored settings. False
    /// (logged) when the record cannot be written as JSON, the flush fails, or the record was reset
    /// in this run (<see cref="ResetSaveData"/>).
    /// </summary>
    public bool Save()
    {
        if (onceSaveDataReseted)
        {
            Engine.Log.Error("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.", this);
            return false;
        }

        string text;
        try
        {
            text = RecordJson.Serialize(CurrentSaveData);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Engine.Log.Exception(e, this);
            return false;
        }

        var store = SettingsStore;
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
    /// The game's stored record, or a new <typeparamref name="T"/> when none is stored. An
    /// unreadable record is logged and kept under <see cref="UnreadableUserDataKey"/> before the
    /// new one is returned, so the next save cannot destroy the only copy.
    /// </summary>
    public T LoadUserData<T>() where T : class, new()
    {
        if (HasUserData())
        {
            var text = CurrentSaveData.userData;
            try
            {
                var read = RecordJson.Deserialize<T>(text);
                if (read is not null)
                {
                    return read;
                }
            }
            catch (JsonException e)
            {
                Engine.Log.Exception(e, this);
                var store = SettingsStore;
                KeepAside(store, UnreadableUserDataKey, text);
                store.Flush();
            }
        }

        return new T();
    }

    /// <summary>
    /// Writes <paramref name="data"/> as JSON into the record and saves at once. False (logged)
    /// when it cannot be written as JSON (the stored text is then unchanged) or the save failed.
    /// </summary>
    public bool SaveUserData<T>(T data) where T : class
    {
        string text;
        try
        {
            text = RecordJson.Serialize(data);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Engine.Log.Exception(e, this);
            return false;
        }

        CurrentSaveData.userData = text;
        return Save();
    }

    /// <summary>Removes the record's key from the stored settings; the in-memory record stays and the next save writes it again.</summary>
    public void DeleteSaveData()
    {
        var store = SettingsStore;
        store.Delete(SaveDataKey);
        store.Flush();
    }

    private void KeepAside(ISettingsStore store, string key, string text)
    {
        store.SetString(key, text);
        Engine.Log.Warning("SystemService: an unreadable record was kept under \"" + key + "\".", this);
    }
}
