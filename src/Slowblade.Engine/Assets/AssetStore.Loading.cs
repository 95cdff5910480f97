/*
 * Finds and reads assets for the store's public Load, TryLoad and Exists methods. LoadCore tries
 * memory first and then disk, where FindFile picks a file and the loader for it. Types without a
 * loader fall back to LoadDataAsset, which reads a JSON record and reports errors by file and
 * line.
 */
using System.Text.Json;
using Slowblade.Engine.Core;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Assets;

public sealed partial class AssetStore
{
    /// <summary>
    /// Sets found to false only when nothing exists at the path. Null with found true means the
    /// file was there but gave no asset, so Load doesn't add a "not found" error.
    /// </summary>
    private object? LoadCore(Type type, string path, out bool found)
    {
        found = true;
        if (string.IsNullOrEmpty(path))
        {
            found = false;
            return null;
        }

        // The exact requested type is part of the key: an asset registered or cached as a derived
        // type isn't found here under its base type.
        var key = (Normalize(path), type);
        if (registry.TryGetValue(key, out var registered))
        {
            return registered;
        }

        if (cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        // Revives an asset swept by ReleaseUnusedAssets while something still holds it, so both
        // holders share one instance. Remove drops the entry even if the target is gone, and the
        // file is then read again.
        if (released.Remove(key, out var weak) && weak.TryGetTarget(out var stillUsed))
        {
            cache[key] = stillUsed;
            return stillUsed;
        }

        if (!FindFile(type, key.Item1, out var file, out var loader))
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
            log.Error("Asset \"" + path + "\" could not be read from " + file + ": " + e.Message);
            return null;
        }

        // Only successes are cached; after a failure the next load reads the file again.
        if (asset is not null && type.IsInstanceOfType(asset))
        {
            cache[key] = asset;
            return asset;
        }

        return null;
    }

    /// <summary>
    /// Also serves Exists, so it must only look and never load. A path Normalize rejected contains
    /// a null character, for which File.Exists returns false.
    /// </summary>
    private bool FindFile(Type type, string normalizedPath, out string file, out LoaderEntry loader)
    {
        var full = FullPath(normalizedPath);
        var typed = false;
        // Newest registration first, since RegisterLoader inserts at the front. With both A.txt
        // and A.json present, a TextAsset request gets A.txt, because .txt is registered last of
        // the built-in text extensions.
        foreach (var l in loaders)
        {
            if (type.IsAssignableFrom(l.AssetType))
            {
                typed = true;
                var candidate = full + l.Extension;
                if (File.Exists(candidate))
                {
                    file = candidate;
                    loader = l;
                    return true;
                }
            }
        }

        // One matching loader rules out the data fallback, even if its file is missing.
        if (!typed && IsDataAssetType(type) && File.Exists(full + ".json"))
        {
            file = full + ".json";
            loader = new LoaderEntry(type, ".json", (f, _) => LoadDataAsset(f, type));
            return true;
        }

        file = "";
        loader = default;
        return false;
    }

    /// <summary>
    /// Must mirror FindFile's choices, so that the error names the files really looked for.
    /// </summary>
    private string DescribeCandidates(Type type, string path)
    {
        var names = new List<string>();
        foreach (var l in loaders)
        {
            if (type.IsAssignableFrom(l.AssetType))
            {
                names.Add(Normalize(path) + l.Extension);
            }
        }

        if (names.Count == 0 && IsDataAssetType(type))
        {
            names.Add(Normalize(path) + ".json");
        }

        return names.Count == 0 ? "no loader for this type" : string.Join(", ", names.Distinct());
    }

    /// <summary>Any concrete class the store has no loader for is a data asset: a JSON record.</summary>
    private static bool IsDataAssetType(Type type)
        => type.IsClass && !type.IsAbstract && type != typeof(string) && type != typeof(object) && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);

    private object? LoadDataAsset(string file, Type type)
    {
        var label = ResourcePathOf(file) + ".json";
        try
        {
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(file);
            // The serializer rejects a UTF-8 byte order mark in a byte span, so it is cut off
            // first.
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                bytes = bytes[3..];
            }

            var asset = JsonSerializer.Deserialize(bytes, type, DataAssetJson.Options);
            if (asset is null)
            {
                log.Error("Data asset not loaded: " + label + ":1: the file holds null, not a " + type.Name);
            }
            else
            {
                // Loaded records are shared by whatever holds them, copies included.
                ValueRules.MarkAsset(type);
            }

            return asset;
        }
        catch (JsonException e)
        {
            var line = ((e.LineNumber ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var field = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
            var message = e.Message;
            // The exception's text repeats path and position after this marker; the log line
            // already gives them.
            var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }

            log.Error("Data asset not loaded: " + label + ":" + line + ": " + field + ": " + message);
            return null;
        }
        catch (NotSupportedException e)
        {
            log.Error("Data asset not loaded: " + label + ":1: " + type.Name + " cannot be read from JSON: " + e.Message);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException or IOException or UnauthorizedAccessException)
        {
            // InvalidOperationException: a lone surrogate escape cannot become text.
            log.Error("Data asset not loaded: " + label + ": " + e.Message);
            return null;
        }
    }
}
