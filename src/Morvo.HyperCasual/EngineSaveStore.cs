using Slowblade.Engine.Storage;

namespace Morvo.HyperCasual;

/// <summary>
/// The engine's stored settings as the kit's <see cref="ISaveStore"/>. The engine store writes
/// through on every change and keeps a failed write pending, so <see cref="Flush"/> reports
/// whether the file now holds everything.
/// </summary>
public sealed class EngineSaveStore : ISaveStore
{
    private readonly SettingsStore store;

    public EngineSaveStore(SettingsStore store)
    {
        this.store = store;
    }

    public bool Has(string key) => store.Has(key);

    public string GetString(string key, string fallback = "") => store.Get(key, fallback);

    // A failed write stays pending in the engine store; the caller's Flush reports it.
    public void SetString(string key, string value) => _ = store.Set(key, value);

    public void Delete(string key) => _ = store.Delete(key);

    public bool Flush() => store.Flush();

    public bool SetMany(IEnumerable<KeyValuePair<string, string>> pairs) => store.SetMany(pairs);

    public void DistrustStoredCopy() => store.DistrustStoredDocument();

    public string? GetLastGood(string key) => store.GetLastGood(key);

    public string? GetOnDisk(string key) => store.ReadFromStorage(key);
}
