namespace Slowblade.Desktop.Rendering;

/// <summary>The targets one camera output needs: the HDR scene, two quarter-size bloom buffers and (for a texture camera) its tone-mapped result.</summary>
internal sealed class PostChain : IDisposable
{
    public HdrTarget Scene { get; } = new(hdr: true, depth: true);
    public HdrTarget BloomA { get; } = new(hdr: true, depth: false);
    public HdrTarget BloomB { get; } = new(hdr: true, depth: false);
    public HdrTarget Output { get; } = new(hdr: false, depth: false);

    public void Dispose()
    {
        Scene.Dispose();
        BloomA.Dispose();
        BloomB.Dispose();
        Output.Dispose();
    }
}
