/*
 * Accumulates painted layers in a float buffer, four values a pixel in row order, and converts it
 * to bytes once at the end. Later Paint calls cover earlier ones, so callers paint from the back
 * forwards.
 */
namespace Slowblade.SpriteGen;

/// <summary>Straight-alpha RGBA float pixels composited back to front with "over".</summary>
internal sealed class Canvas(int width, int height)
{
    private readonly float[] rgba = new float[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Paints a colour through a coverage layer; the colour may vary with the row (a vertical gradient).</summary>
    public void Paint(Layer coverage, Func<int, (float R, float G, float B)> colorOfRow, float opacity)
    {
        for (var y = 0; y < Height; y++)
        {
            var (r, g, b) = colorOfRow(y);
            for (var x = 0; x < Width; x++)
            {
                var a = coverage[x, y] * opacity;
                // Skipping empty coverage also keeps outA above zero in the divisions below.
                if (a <= 0f)
                {
                    continue;
                }

                var i = ((y * Width) + x) * 4;
                var da = rgba[i + 3];
                // Colours are stored unmultiplied, hence the division by outA. Half-opaque white
                // over opaque black gives outA 1 and colour 0.5; over an empty pixel the new
                // colour is kept unchanged.
                var outA = a + (da * (1f - a));
                rgba[i] = ((r * a) + (rgba[i] * da * (1f - a))) / outA;
                rgba[i + 1] = ((g * a) + (rgba[i + 1] * da * (1f - a))) / outA;
                rgba[i + 2] = ((b * a) + (rgba[i + 2] * da * (1f - a))) / outA;
                rgba[i + 3] = outA;
            }
        }
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255f), 0, 255);
        }

        return bytes;
    }
}
