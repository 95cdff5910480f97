/*
 * Checks that a texture cache gives the same pixels whether an image file was prefetched or loaded
 * by the first Get, and that a missing file gives id 0 with one error. The tests use the shared
 * window's graphics context, so they assert that it is ready before creating a cache. Each cache
 * logs to a memory sink, whose error count is part of the expected result.
 */
using Raylib_cs;
using Slowblade.Desktop.Ui;
using Slowblade.Engine.Logging;
using EngineTexture = Slowblade.Engine.Rendering.Texture;

namespace Slowblade.Desktop.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class UiTextureCacheTests(WindowFixture window)
{
    // A sprite decoded ahead on a worker must reach the GPU exactly as one decoded on first draw.
    [Fact]
    public void PrefetchedFile_UploadsTheSamePixelsAsOneLoadedOnFirstUse()
    {
        Assert.True(window.Ready, "no window (is a display or Xvfb running?)");
        var path = Path.Combine(Path.GetTempPath(), "slowblade-prefetch-" + Guid.NewGuid().ToString("N") + ".png");
        var source = Raylib.GenImageGradientLinear(37, 21, 45, Color.Red, Color.SkyBlue);
        Assert.True(Raylib.ExportImage(source, path));
        Raylib.UnloadImage(source);
        var sink = new MemoryLogSink();
        using var ahead = new UiTextureCache(new Logger(sink));
        using var onUse = new UiTextureCache(new Logger(sink));
        try
        {
            var prefetched = new EngineTexture(37, 21, "gradient") { SourceFile = path };
            ahead.Prefetch(prefetched);
            // The repeated request must neither log an error nor disturb the id that later Get
            // calls return.
            ahead.Prefetch(prefetched);

            var a = ahead.Get(prefetched);
            // This cache had no Prefetch, so Get must load the file itself.
            var b = onUse.Get(new EngineTexture(37, 21, "gradient") { SourceFile = path });

            Assert.NotEqual(0u, a);
            Assert.Equal(a, ahead.Get(prefetched));
            Assert.Equal(Pixels(a), Pixels(b));
            Assert.Equal(0, sink.Count(LogLevel.Error));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void PrefetchedMissingFile_DrawsPlainColourWithOneError()
    {
        Assert.True(window.Ready, "no window (is a display or Xvfb running?)");
        var sink = new MemoryLogSink();
        using var cache = new UiTextureCache(new Logger(sink));
        var missing = new EngineTexture(8, 8, "gone") { SourceFile = Path.Combine(Path.GetTempPath(), "slowblade-no-such-" + Guid.NewGuid().ToString("N") + ".png") };

        cache.Prefetch(missing);

        Assert.Equal(0u, cache.Get(missing));
        // The second Get shows that the failure is remembered: another attempt would log a second
        // error.
        Assert.Equal(0u, cache.Get(missing));
        Assert.Equal(1, sink.Count(LogLevel.Error));
    }

    private static byte[] Pixels(uint id)
    {
        // This struct only describes a texture already on the GPU, so its size and format must
        // match the upload for the read-back to be right.
        var texture = new Texture2D { Id = id, Width = 37, Height = 21, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            var bytes = new byte[37 * 21 * 4];
            unsafe
            {
                // The pixels sit in native memory that UnloadImage frees, so they are copied out
                // first: 37 × 21 × 4 = 3108 bytes.
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            }

            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
