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
        Assets.RegisterLoader<Sprite>(".png", (file, _) =>
        {
            if (LoadPngTexture(file) is not { } texture)
            {
                return null;
            }

            SpriteLoaded?.Invoke(texture);
            return new Sprite(texture);
        });
    }

    /// <summary>
    /// Raised when a sprite's image file is read (its size known, its pixels not yet decoded), so a
    /// host can start decoding it before the sprite is first drawn: a level loads the sprites it
    /// may show long before it shows them.
    /// </summary>
    public event Action<Texture>? SpriteLoaded;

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
