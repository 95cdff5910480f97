using Slowblade.Engine.Assets;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.UI;

/// <summary>
/// Font faces by resource path (".otf" or ".ttf" under content/), loaded once and cached. A missing
/// or malformed font is logged once and reads as null, so its texts draw in the fallback font.
/// </summary>
public sealed class FontLibrary
{
    private readonly AssetStore assets;
    private readonly Logger log;
    private readonly Dictionary<string, FontFace?> faces = new(StringComparer.Ordinal);
    private FontFace? fallback;
    private bool fallbackResolved;

    public FontLibrary(AssetStore assets, Logger log)
    {
        this.assets = assets;
        this.log = log;
        assets.RegisterLoader(".ttf", Load);
        assets.RegisterLoader(".otf", Load);
    }

    /// <summary>The built-in fallback face (<see cref="UISystem.FallbackFontPath"/>); null only when its file is missing.</summary>
    public FontFace? Fallback
    {
        get
        {
            if (!fallbackResolved)
            {
                fallbackResolved = true;
                fallback = Get(UISystem.FallbackFontPath);
            }

            return fallback;
        }
    }

    public FontFace? Get(string path)
    {
        if (!faces.TryGetValue(path, out var face))
        {
            face = assets.Load<FontFace>(path);
            faces[path] = face;
        }

        return face;
    }

    private FontFace? Load(string file, AssetStore store)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var face = FontFace.Load(file, name, out var error);
        if (face is null)
        {
            log.Error($"Font \"{file}\" is unreadable: {error}.");
        }

        return face;
    }
}
