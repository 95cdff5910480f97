/*
 * Turns one template file into a completed Template, or null after a fault. Load registers an
 * empty shell in the loading table, lets a TemplateParser read the file, then fills the shell with
 * the parsed objects. The parser holds this loader and asks it, while the read is running, whether
 * a path is still being read. The lookups normalize their argument, so ResourcePathOf must yield
 * keys in that same form.
 */
using System.Diagnostics.CodeAnalysis;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Templates;

/// <summary>
/// Reads template files for an <see cref="AssetStore"/>. A template being read is visible to its
/// own asset fields (a spawner may name its own template) but cannot nest itself.
/// </summary>
internal sealed class TemplateLoader
{
    private readonly Dictionary<string, Template> loading = new(StringComparer.Ordinal);
    private readonly AssetStore store;
    private readonly Logger log;

    public TemplateLoader(AssetStore store, Logger log)
    {
        this.store = store;
        this.log = log;
    }

    public bool IsLoading(string resourcePath) => loading.ContainsKey(AssetStore.Normalize(resourcePath));

    public bool TryGetLoading(string resourcePath, [NotNullWhen(true)] out Template? shell)
        => loading.TryGetValue(AssetStore.Normalize(resourcePath), out shell);

    public Template? Load(string file, AssetStore assets)
    {
        var resourcePath = store.ResourcePathOf(file);
        var label = resourcePath + Path.GetExtension(file);
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        var shell = new Template(name, resourcePath);
        loading[resourcePath] = shell;
        try
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (IOException e)
            {
                throw new TemplateException(label + ":1: file: " + e.Message);
            }

            var tree = JsonTree.Parse(bytes, label);
            var objects = new TemplateParser(store, this, label).Parse(tree, name);
            shell.Complete(objects);
            return shell;
        }
        catch (TemplateException e)
        {
            if (!e.AlreadyReported)
            {
                log.Error("Template not loaded: " + e.Message);
            }

            return null;
        }
        finally
        {
            // Runs on failure too; a leftover entry would make a later nesting of this path look
            // like a cycle.
            loading.Remove(resourcePath);
        }
    }
}
