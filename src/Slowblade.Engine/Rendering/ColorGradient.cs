/*
 * Blends colour and alpha from two separate key lists, so each can change at its own times. The
 * constructor sorts private copies of both lists, and Evaluate relies on that order when it
 * searches them for the segment holding t.
 */
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// Colour over a 0–1 life: up to three colour keys and three alpha keys at their own times,
/// linear between keys and held beyond the ends. Immutable; evaluating allocates nothing.
/// </summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] colors;
    private readonly (float Time, float Alpha)[] alphas;

    public ColorGradient((float Time, Color Color)[] colors, (float Time, float Alpha)[] alphas)
    {
        // Evaluate reads the first and last key of both lists without checking, so neither may be
        // empty.
        if (colors.Length == 0 || alphas.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        }

        this.colors = Sort(colors);
        this.alphas = Sort(alphas);
    }

    public static ColorGradient FromTo(Color from, Color to) => new([(0f, from), (1f, to)], [(0f, from.A), (1f, to.A)]);

    public Color Evaluate(float t)
    {
        // Starts from the last key, which stays in force when t lies past the end or is NaN.
        var c = colors[^1].Color;
        if (t <= colors[0].Time)
        {
            c = colors[0].Color;
        }
        else
        {
            for (var i = 1; i < colors.Length; i++)
            {
                if (t <= colors[i].Time)
                {
                    var span = colors[i].Time - colors[i - 1].Time;
                    // With keys at 0.2 and 0.6, t = 0.3 gives 0.1 / 0.4, a quarter of the way.
                    c = Color.Lerp(colors[i - 1].Color, colors[i].Color, span > 0f ? (t - colors[i - 1].Time) / span : 1f);
                    break;
                }
            }
        }

        var a = alphas[^1].Alpha;
        if (t <= alphas[0].Time)
        {
            a = alphas[0].Alpha;
        }
        else
        {
            for (var i = 1; i < alphas.Length; i++)
            {
                if (t <= alphas[i].Time)
                {
                    var span = alphas[i].Time - alphas[i - 1].Time;
                    a = MathX.Lerp(alphas[i - 1].Alpha, alphas[i].Alpha, span > 0f ? (t - alphas[i - 1].Time) / span : 1f);
                    break;
                }
            }
        }

        // The alpha list replaces whatever alpha the colour keys carried.
        return c with { A = a };
    }

    private static (float, Color)[] Sort((float Time, Color Color)[] keys)
    {
        // Sorting a copy leaves the caller's array in its own order and shields the gradient from
        // later edits to it.
        var copy = ((float Time, Color Color)[])keys.Clone();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }

    private static (float, float)[] Sort((float Time, float Alpha)[] keys)
    {
        var copy = ((float Time, float Alpha)[])keys.Clone();
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
