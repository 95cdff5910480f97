using Raylib_cs;
using Slowblade.Engine.Logging;
using EngineTexture = Slowblade.Engine.Rendering.Texture;

namespace Slowblade.Desktop.Ui;

/// <summary>
/// GPU copies of the engine textures the UI draws: uploaded on first use, re-uploaded when the
/// texture's version changes, released on dispose. Image files announced ahead with
/// <see cref="Prefetch"/> are decoded on a worker, so first use only uploads them (decoding a
/// banner on the frame it first shows took longer than the rest of that frame). An image file that
/// fails to load draws as plain colour, logged once.
/// </summary>
internal sealed class UiTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, Task<Image>> decoding = new(ReferenceEqualityComparer.Instance);
    private readonly Logger log;
    private byte[] staging = [];

    public UiTextureCache(Logger log) => this.log = log;

    /// <summary>Starts decoding a file-backed texture on a worker; nothing for other textures or ones already here.</summary>
    public void Prefetch(EngineTexture texture)
    {
        if (texture.SourceFile is not { } file || entries.ContainsKey(texture) || decoding.ContainsKey(texture))
        {
            return;
        }

        decoding[texture] = Task.Run(() => Raylib.LoadImage(file));
    }

    /// <summary>The GPU texture id for <paramref name="texture"/>, 0 when it could not be uploaded.</summary>
    public uint Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
        {
            return entry.Gpu.Id;
        }

        if (entry.Gpu.Id != 0 && texture.SourceFile is null)
        {
            Upload(texture, entry.Gpu, update: true);
            entries[texture] = entry with { Version = texture.Version };
            return entry.Gpu.Id;
        }

        var gpu = texture.SourceFile is { } file
            ? decoding.Remove(texture, out var pending) ? FromDecoded(pending, file) : LoadFile(file)
            : Upload(texture, default, update: false);
        if (gpu.Id != 0)
        {
            Raylib.SetTextureFilter(gpu, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }

        entries[texture] = new Entry(gpu, texture.Version);
        return gpu.Id;
    }

    public void Dispose()
    {
        foreach (var pending in decoding.Values)
        {
            Raylib.UnloadImage(pending.GetAwaiter().GetResult());
        }

        decoding.Clear();
        foreach (var entry in entries.Values)
        {
            if (entry.Gpu.Id != 0)
            {
                Raylib.UnloadTexture(entry.Gpu);
            }
        }

        entries.Clear();
    }

    private Texture2D FromDecoded(Task<Image> pending, string file)
    {
        var image = pending.GetAwaiter().GetResult();
        Texture2D gpu = default;
        unsafe
        {
            if (image.Data != null)
            {
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }

        Raylib.UnloadImage(image);
        if (gpu.Id == 0)
        {
            log.Error($"UI texture \"{file}\" could not be loaded; drawing plain colour.");
        }

        return gpu;
    }

    private Texture2D LoadFile(string file)
    {
        var gpu = File.Exists(file) ? Raylib.LoadTexture(file) : default;
        if (gpu.Id == 0)
        {
            log.Error($"UI texture \"{file}\" could not be loaded; drawing plain colour.");
        }

        return gpu;
    }

    private unsafe Texture2D Upload(EngineTexture texture, Texture2D existing, bool update)
    {
        if (texture.Width <= 0 || texture.Height <= 0)
        {
            return default;
        }

        var pixels = texture.Pixels;
        var size = pixels.Length * 4;
        if (staging.Length < size)
        {
            staging = new byte[size];
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            staging[(i * 4) + 0] = c.R8;
            staging[(i * 4) + 1] = c.G8;
            staging[(i * 4) + 2] = c.B8;
            staging[(i * 4) + 3] = c.A8;
        }

        fixed (byte* data = staging)
        {
            if (update)
            {
                Raylib.UpdateTexture(existing, data);
                return existing;
            }

            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private readonly record struct Entry(Texture2D Gpu, int Version);
}
