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

    /// <summary>A texture of one colour (a white texture tints to the material colour).</summary>
    public static Texture Solid(int width, int height, Color color, string name = "Solid")
    {
        var texture = new Texture(width, height, name);
        texture.Fill(color);
        return texture;
    }

    /// <summary>A white disc fading to transparent at its rim (soft particles, glows); alpha falls as 1 − r².</summary>
    public static Texture RadialGradient(int size, string name = "RadialGradient")
    {
        var texture = new Texture(size, size, name);
        var centre = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - centre) / MathF.Max(centre, 1f);
                var dy = (y - centre) / MathF.Max(centre, 1f);
                var alpha = MathX.Clamp01(1f - ((dx * dx) + (dy * dy)));
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        return texture;
    }
}
