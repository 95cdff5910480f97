using Slowblade.Engine.Logging;
using Slowblade.Engine.Routines;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Assets;

/// <summary>
/// Assets by resource path: "Levels/Level_012" is content/Levels/Level_012 with the extension the
/// requested type's loader knows. An in-memory registry (tests, assets made in code) is looked at
/// first. <see cref="Load{T}"/> logs one error and returns null for a missing or malformed asset;
/// <see cref="TryLoad{T}"/> and <see cref="Exists(string)"/> are quiet about absence (a malformed file is
/// still reported). Templates (.json), text assets (.txt, .json, .csv, .xml) and data assets (any
/// other class, read from .json as an immutable record) load out of the box; other layers add
/// loaders with <see cref="RegisterLoader{T}"/>. Loaded assets are cached by path and type.
/// Main thread only.
/// </summary>
public sealed partial class AssetStore
{
    private readonly Dictionary<(string Path, Type Type), object> registry = new();
    private readonly Dictionary<(string Path, Type Type), object> cache = new();
    private readonly Dictionary<(string Path, Type Type), WeakReference<object>> released = new();
    private readonly List<LoaderEntry> loaders = new();
    private readonly Logger log;

    public AssetStore(string contentRoot, Logger log)
    {
        ContentRoot = contentRoot;
        this.log = log;
        foreach (var extension in (ReadOnlySpan<string>)[".xml", ".csv", ".json", ".txt"])
        {
            RegisterLoader(extension, static (file, store) => new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
        }

        var templates = new TemplateLoader(this, log);
        RegisterLoader(".json", (file, store) => templates.Load(file, store));
    }

    /// <summary>content/ next to the running binaries.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }

    /// <summary>The component names templates may use; register the game's assemblies here.</summary>
    public ComponentTypes ComponentTypes { get; } = new();

    /// <summary>Where <see cref="LoadAsync{T}"/> completes: the engine's main-thread queue. Without one, at once.</summary>
    public MainThreadDispatcher? CompletionQueue { get; set; }

    /// <summary>
    /// Teaches the store to read files of <paramref name="extension"/> (with the dot) as
    /// <typeparamref name="T"/>. The loader gets the full file path and returns null (after logging
    /// what was wrong, naming the file) when the file is malformed; exceptions are logged here.
    /// Later registrations for the same type and extension win. Values of <typeparamref name="T"/>
    /// in configured fields are shared between copies, as assets.
    /// </summary>
    public void RegisterLoader<T>(string extension, Func<string, AssetStore, T?> load) where T : class
    {
        ValueRules.MarkAsset(typeof(T));
        loaders.Insert(0, new LoaderEntry(typeof(T), extension, (file, store) => load(file, store)));
    }

    /// <summary>Puts an asset in the in-memory registry under a resource path.</summary>
    public void Register<T>(string path, T asset) where T : class => registry[(Normalize(path), typeof(T))] = asset;

    public void Unregister<T>(string path) where T : class => registry.Remove((Normalize(path), typeof(T)));

    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    /// <summary>As <see cref="Load{T}"/> for a type known at run time.</summary>
    public object? Load(Type type, string path)
    {
        var result = LoadCore(type, path, out var found);
        if (!found)
        {
            log.Error("Asset not found: \"" + path + "\" (" + type.Name + "; looked for " + DescribeCandidates(type, path) + ").");
        }

        return result;
    }

    public bool TryLoad<T>(string path, out T? asset) where T : class
    {
        asset = (T?)LoadCore(typeof(T), path, out _);
        return asset is not null;
    }

    /// <summary>Quiet about absence: null when the asset is missing; a malformed file is still logged once.</summary>
    public object? TryLoad(Type type, string path) => LoadCore(type, path, out _);

    /// <summary>True when an asset of the type exists at the path (registry or file); nothing is loaded.</summary>
    public bool Exists<T>(string path) where T : class => Exists(typeof(T), path);

    public bool Exists(Type type, string path)
    {
        var key = (Normalize(path), type);
        return registry.ContainsKey(key) || cache.ContainsKey(key) || FindFile(type, key.Item1, out _, out _);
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

    /// <summary>
    /// Sweeps the cache: loaded file assets are no longer held by the store, so those nothing else
    /// references are collected; one still in use is handed out again (same instance) by the next
    /// load. Registered assets stay. Completes at once; awaiting it is for callers written against
    /// an asynchronous unload.
    /// </summary>
    public Task ReleaseUnusedAssets()
    {
        foreach (var (key, asset) in cache)
        {
            released[key] = new WeakReference<object>(asset);
        }

        cache.Clear();
        var dead = new List<(string, Type)>();
        foreach (var (key, weak) in released)
        {
            if (!weak.TryGetTarget(out _))
            {
                dead.Add(key);
            }
        }

        foreach (var key in dead)
        {
            released.Remove(key);
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// Starts a load that completes on the main thread at the engine's next drain of completions
    /// (the delayed-call phase of a frame), so a run is the same on every machine. The asset is
    /// read there in one piece: content files are small.
    /// </summary>
    public AssetLoadRequest LoadAsync<T>(string path) where T : class => LoadAsync(typeof(T), path);

    public AssetLoadRequest LoadAsync(Type type, string path)
    {
        var request = new AssetLoadRequest(path, type);
        if (CompletionQueue is null)
        {
            request.Complete(Load(type, path));
        }
        else
        {
            CompletionQueue.Post(() => request.Complete(Load(type, path)));
        }

        return request;
    }

    /// <summary>Resource path of a file under the content root, without its extension ("Levels/Level_012").</summary>
    internal string ResourcePathOf(string file)
    {
        var relative = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
        var dot = relative.LastIndexOf('.');
        return dot > relative.LastIndexOf('/') ? relative[..dot] : relative;
    }

    /// <summary>
    /// Resource paths use '/' and never leave the content folder: rooted paths and ".." segments
    /// are rejected (they come from data files, which are outside input).
    /// </summary>
    internal static string Normalize(string path)
    {
        // Cached loads pass through here: a path already in normal form allocates nothing.
        var p = path.Contains('\\', StringComparison.Ordinal) ? path.Replace('\\', '/') : path;
        if (p.StartsWith('/') || p.EndsWith('/'))
        {
            p = p.Trim('/');
        }

        if (Path.IsPathRooted(path) || HasParentSegment(p))
        {
            return "\0invalid";
        }

        return p;
    }

    private static bool HasParentSegment(string path)
    {
        for (var start = 0; start <= path.Length;)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            if (end - start == 2 && path[start] == '.' && path[start + 1] == '.')
            {
                return true;
            }

            start = end + 1;
        }

        return false;
    }

    private string FullPath(string normalizedPath) => Path.Combine(ContentRoot, normalizedPath);

    private readonly record struct LoaderEntry(Type AssetType, string Extension, Func<string, AssetStore, object?> Load);
}
