using System.Buffers.Binary;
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
        Span<byte> header = stackalloc byte[24];
        using (var stream = File.OpenRead(file))
        {
            if (stream.Read(header) < header.Length
                || BinaryPrimitives.ReadUInt64BigEndian(header) != 0x89504E470D0A1A0AUL
                || BinaryPrimitives.ReadUInt32BigEndian(header[12..]) != 0x49484452u)
            {
                Log.Error("Image " + file + " is not a PNG file.");
                return null;
            }
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            Log.Error("Image " + file + " has an unusable size.");
            return null;
        }

        return new Texture(width, height, Path.GetFileNameWithoutExtension(file)) { SourceFile = file };
    }
}
