using Raylib_cs;

namespace Slowblade.Desktop.Rendering;

/// <summary>
/// A colour target (RGBA16F for HDR, else RGBA8) with an optional depth buffer, made through
/// rlgl because raylib's own render textures are 8-bit. Re-created when the size changes.
/// </summary>
internal sealed class HdrTarget : IDisposable
{
    private readonly bool hdr;
    private readonly bool depth;

    public HdrTarget(bool hdr, bool depth)
    {
        this.hdr = hdr;
        this.depth = depth;
    }

    public RenderTexture2D Target { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsReady => Target.Id != 0;

    /// <summary>Makes sure the target is <paramref name="width"/> × <paramref name="height"/>; false when the GPU refused it.</summary>
    public unsafe bool Ensure(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (IsReady && width == Width && height == Height)
        {
            return true;
        }

        Dispose();
        var format = hdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var fbo = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depthId = 0;
        if (depth)
        {
            depthId = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }

        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(color);
            return false;
        }

        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = format },
            Depth = new Texture2D { Id = depthId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        Target = target;
        Width = width;
        Height = height;
        return true;
    }

    public void Dispose()
    {
        if (!IsReady)
        {
            return;
        }

        // Unloading the framebuffer also frees its attached depth renderbuffer.
        Rlgl.UnloadTexture(Target.Texture.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
        Target = default;
        Width = 0;
        Height = 0;
    }
}
