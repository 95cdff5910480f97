using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Assets;

/// <summary>
/// Assets by resource path: "Levels/Level_012" is content/Levels/Level_012 with the extension the
/// requested type's loader knows. An in-memory registry (tests, assets made in code) is looked at
/// first. <see cref="Load{T}"/> logs one error and returns null for a missing or malformed asset;
/// <see cref="TryLoad{T}"/> and <see cref="Exists"/> are quiet for callers that handle absence.
/// Loaded assets are cached by path and type.
/// </summary>
public sealed partial class AssetStore
{
    private readonly Dictionary<(string Path, Type Type), object> registry = new();
    private readonly Dictionary<(string Path, Type Type), object> cache = new();
    private readonly List<LoaderEntry> loaders = new();
    private readonly Logger log;

    public AssetStore(string contentRoot, Logger log)
    {
        ContentRoot = contentRoot;
        this.log = log;
    }

    /// <summary>content/ next to the running binaries.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }

    /// <summary>
    /// Teaches the store to read files of <paramref name="extension"/> (with the dot) as
    /// <typeparamref name="T"/>. The loader gets the full file path and returns null (after logging
    /// what was wrong, naming the file) when the file is malformed; exceptions are logged here.
    /// Later registrations for the same type and extension win.
    /// </summary>
    public void RegisterLoader<T>(string extension, Func<string, AssetStore, T?> load) where T : class
        => loaders.Insert(0, new LoaderEntry(typeof(T), extension, (file, store) => load(file, store)));

    /// <summary>Puts an asset in the in-memory registry under a resource path.</summary>
    public void Register<T>(string path, T asset) where T : class => registry[(Normalize(path), typeof(T))] = asset;

    public void Unregister<T>(string path) where T : class => registry.Remove((Normalize(path), typeof(T)));

    public T? Load<T>(string path) where T : class
    {
        var result = LoadCore<T>(path, quiet: false, out var found);
        if (!found)
        {
            log.Error($"Asset not found: \"{path}\" ({typeof(T).Name}).");
        }

        return result;
    }

    public bool TryLoad<T>(string path, out T? asset) where T : class
    {
        asset = LoadCore<T>(path, quiet: true, out _);
        return asset is not null;
    }

    /// <summary>True when an asset of the type exists at the path (registry or file); nothing is loaded.</summary>
    public bool Exists<T>(string path) where T : class
    {
        var key = (Normalize(path), typeof(T));
        return registry.ContainsKey(key) || cache.ContainsKey(key) || FindFile(typeof(T), key.Item1, out _, out _);
    }

    /// <summary>True when any file or registered asset sits at the path.</summary>
    public bool Exists(string path)
    {
        var p = Normalize(path);
        foreach (var key in registry.Keys)
        {
            if (key.Path == p)
            {
                return true;
            }
        }

        foreach (var l in loaders)
        {
            if (File.Exists(FullPath(p) + l.Extension))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The full path of a content file (for loaders that read companions), or null when absent.</summary>
    public string? ResolveFile(string path, string extension)
    {
        var full = FullPath(Normalize(path)) + extension;
        return File.Exists(full) ? full : null;
    }

    /// <summary>Drops cached file assets that nothing registered keeps; registered assets stay.</summary>
    public Task ReleaseUnusedAssets()
    {
        cache.Clear();
        return Task.CompletedTask;
    }

    private T? LoadCore<T>(string path, bool quiet, out bool found) where T : class
    {
        found = true;
        if (string.IsNullOrEmpty(path))
        {
            found = false;
            return null;
        }

        var key = (Normalize(path), typeof(T));
        if (registry.TryGetValue(key, out var registered))
        {
            return (T)registered;
        }

        if (cache.TryGetValue(key, out var cached))
        {
            return (T)cached;
        }

        if (!FindFile(typeof(T), key.Item1, out var file, out var loader))
        {
            found = false;
            return null;
        }

        object? asset;
        try
        {
            asset = loader.Load(file, this);
        }
        catch (Exception e)
        {
            if (!quiet)
            {
                log.Error($"Asset \"{path}\" could not be read from {file}: {e.Message}");
            }

            return null;
        }

        if (asset is T typed)
        {
            cache[key] = typed;
            return typed;
        }

        return null;
    }

    private bool FindFile(Type type, string normalizedPath, out string file, out LoaderEntry loader)
    {
        var full = FullPath(normalizedPath);
        foreach (var l in loaders)
        {
            if (type.IsAssignableFrom(l.AssetType) || l.AssetType == type)
            {
                var candidate = full + l.Extension;
                if (File.Exists(candidate))
                {
                    file = candidate;
                    loader = l;
                    return true;
                }
            }
        }

        file = "";
        loader = default;
        return false;
    }

    private string FullPath(string normalizedPath) => Path.Combine(ContentRoot, normalizedPath);

    /// <summary>
    /// Resource paths use '/' and never leave the content folder: rooted paths and ".." segments
    /// are rejected (they come from data files, which are outside input).
    /// </summary>
    private static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || p.Split('/').Contains(".."))
        {
            return "\0invalid";
        }

        return p;
    }

    private readonly record struct LoaderEntry(Type AssetType, string Extension, Func<string, AssetStore, object?> Load);
}
