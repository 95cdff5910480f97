using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Storage;

/// <summary>
/// Records kept as JSON under a settings key. An unreadable record is kept under key +
/// ".unreadable" (numbered when that is taken) before the caller's fresh record replaces it, so a
/// bad save loses nothing.
/// </summary>
public static class StoredRecords
{
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>The record under <paramref name="key"/>; a fresh one when there is none or it is unreadable.</summary>
    public static T Load<T>(SettingsStore store, string key, Func<T> fresh, Logger log) where T : class
    {
        if (!store.TryGet(key, out var text))
        {
            return fresh();
        }

        if (RecordJson.TryDeserialize<T>(text, out var record, out var error))
        {
            return record;
        }

        var backupKey = key + UnreadableSuffix;
        for (var n = 2; store.Has(backupKey); n++)
        {
            backupKey = key + UnreadableSuffix + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        store.Set(backupKey, text);
        log.Error("Stored record '" + key + "' is unreadable (" + error + "); kept under '" + backupKey + "', starting fresh.");
        return fresh();
    }

    /// <summary>Writes the record through; false when the store could not save it.</summary>
    public static bool Save<T>(SettingsStore store, string key, T record) => store.Set(key, RecordJson.Serialize(record));
}
