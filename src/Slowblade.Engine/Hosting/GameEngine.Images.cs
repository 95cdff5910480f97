using Slowblade.Engine.Assets;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    /// <summary>
    /// PNG files load as file-backed textures and whole-texture sprites: the size comes from the
    /// file's header (so layout works headless) and the host decodes the pixels when it draws.
    /// </summary>
    private void RegisterImageLoaders()
    {
        Assets.RegisterLoader<Texture>(".png", (file, _) => LoadPngTexture(file));
        Assets.RegisterLoader<Sprite>(".png", (file, _) => LoadPngTexture(file) is { } texture ? new Sprite(texture) : null);
    }

    private Texture? LoadPngTexture(string file)
    {
        // The host hands the file to a native decoder later; a truncated one is refused here.
        if (!PngFileCheck.IsUsable(File.ReadAllBytes(file), out var width, out var height, out var error))
        {
            Log.Error("Image " + file + " is not loaded: " + error + ".");
            return null;
        }

        return new Texture(width, height, Path.GetFileNameWithoutExtension(file)) { SourceFile = file };
    }
}
