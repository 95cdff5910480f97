/*
 * Holds coverage as one float a pixel in row order and offers dilation, blur and shifting, each
 * returning a new layer and leaving its source unchanged. That lets a caller derive a glow, a
 * shadow and an outline from the same mask. The filters rely on the indexer reading zero outside
 * the layer, so they need no edge handling of their own.
 */
namespace Slowblade.SpriteGen;

/// <summary>A single-channel coverage map (0–1) with the few image operations the sprites need.</summary>
internal sealed class Layer
{
    public Layer(int width, int height)
    {
        Width = width;
        Height = height;
        Values = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public float[] Values { get; }

    public float this[int x, int y]
    {
        get => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : Values[(y * Width) + x];
        // Unlike the getter, the setter does no range check: callers must keep x and y inside the
        // layer, since an x past the edge can land in a neighbouring row.
        set => Values[(y * Width) + x] = value;
    }

    /// <summary>Grows the shape by a disc of the given radius (anti-aliased at the rim).</summary>
    public Layer Dilate(float radius)
    {
        var result = new Layer(Width, Height);
        var r = (int)MathF.Ceiling(radius);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var best = 0f;
                // Once best reaches 1 no further row can raise it, because coverage and falloff
                // are both at most 1.
                for (var dy = -r; dy <= r && best < 1f; dy++)
                {
                    for (var dx = -r; dx <= r; dx++)
                    {
                        var d = MathF.Sqrt((dx * dx) + (dy * dy));
                        // The rim fades over one pixel centred on the radius: with radius 3, a
                        // distance of 2.5 gives 1, 3 gives 0.5 and 3.5 gives 0.
                        var falloff = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                        if (falloff <= 0f)
                        {
                            continue;
                        }

                        var v = this[x + dx, y + dy] * falloff;
                        if (v > best)
                        {
                            best = v;
                        }
                    }
                }

                result[x, y] = best;
            }
        }

        return result;
    }

    /// <summary>Three box blurs in each direction: close to a Gaussian of the given radius.</summary>
    public Layer Blur(int radius)
    {
        // The two buffers swap roles: the horizontal pass writes b and the vertical one writes
        // back to a, so the result is in a after each round. Copying first protects the caller's
        // layer.
        var a = Copy();
        var b = new Layer(Width, Height);
        for (var pass = 0; pass < 3; pass++)
        {
            BoxBlur(a, b, radius, horizontal: true);
            BoxBlur(b, a, radius, horizontal: false);
        }

        return a;
    }

    /// <summary>
    /// Positive dx moves the image right and positive dy moves it down; uncovered pixels become
    /// zero and those pushed past an edge are lost.
    /// </summary>
    public Layer Shift(int dx, int dy)
    {
        var result = new Layer(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                result[x, y] = this[x - dx, y - dy];
            }
        }

        return result;
    }

    private Layer Copy()
    {
        var c = new Layer(Width, Height);
        Array.Copy(Values, c.Values, Values.Length);
        return c;
    }

    /// <summary>
    /// Keeps a running sum over 2 * radius + 1 pixels, so the cost does not depend on the radius.
    /// Source and target must be different layers, because pixels behind the current one are still
    /// read to be subtracted.
    /// </summary>
    private static void BoxBlur(Layer source, Layer target, int radius, bool horizontal)
    {
        var length = horizontal ? source.Width : source.Height;
        var lines = horizontal ? source.Height : source.Width;
        var norm = 1f / ((2 * radius) + 1);
        for (var line = 0; line < lines; line++)
        {
            var sum = 0f;
            for (var i = -radius; i <= radius; i++)
            {
                sum += horizontal ? source[i, line] : source[line, i];
            }

            for (var i = 0; i < length; i++)
            {
                if (horizontal)
                {
                    target[i, line] = sum * norm;
                    // Slides the window one step: with radius 1 at i = 0 it holds pixels -1 to 1,
                    // then adds 2 and drops -1.
                    sum += source[i + radius + 1, line] - source[i - radius, line];
                }
                else
                {
                    target[line, i] = sum * norm;
                    sum += source[line, i + radius + 1] - source[line, i - radius];
                }
            }
        }
    }
}
