using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// A texture's pixels as the engine knows them: made in code (RGBA floats or bytes) or read from
/// an image file by the host. The renderer uploads it on first use and keeps the GPU copy; call
/// <see cref="MarkChanged"/> after editing pixels.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color[width * height];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major, row 0 at the top.</summary>
    public Color[] Pixels { get; }

    /// <summary>When set, the host loads the image from this file instead of <see cref="Pixels"/>.</summary>
    public string? SourceFile { get; init; }

    public bool Bilinear { get; set; } = true;

    /// <summary>Grows with every pixel edit; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color) => Pixels[(y * Width) + x] = color;

    public Color GetPixel(int x, int y) => Pixels[(y * Width) + x];

    public void Fill(Color color) => Array.Fill(Pixels, color);

    public void MarkChanged() => Version++;
}
