namespace Slowblade.Engine.Rendering;

/// <summary>
/// A texture a camera draws into (after its own post-processing); a UI raw image can show it.
/// The host owns the GPU side and re-creates it when the size changes.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Resize(width, height);
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Set by whoever frees it; the host releases the GPU side at its next frame.</summary>
    public bool IsReleased { get; private set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public void Release() => IsReleased = true;
}
