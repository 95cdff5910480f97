/*
 * Turns a sprite or plain colour into textured quads on the UI draw list, in one of three shapes:
 * a single quad, a nine-slice grid or a partly filled quad. Populate runs once per frame and
 * relies on the rectangle and matrix from the last layout pass. It sends the whole shape through
 * PopulateShape once per outline copy and then once in the image's own colour, so the image lands
 * on top. The copies differ only in colour and in a shared offset field, which AddQuad applies to
 * each corner.
 */
using System.Numerics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.UI;

/// <summary>A sprite (or plain colour without one) drawn in its rectangle.</summary>
public class Image : Graphic
{
    private static readonly Vector2[] outlineDirections = [new(1f, 1f), new(1f, -1f), new(-1f, 1f), new(-1f, -1f)];
    /// <summary>
    /// Shift in screen pixels added to each corner by AddQuad; non-zero only while outline copies
    /// are being emitted.
    /// </summary>
    private Vector2 drawOffset;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }

    /// <summary>Fits the sprite's aspect inside the rectangle (simple mode), aligned by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Flips swap texture coordinates only, so the geometry, the fill side and the pivot alignment
    /// stay as they are.
    /// </summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>0–1 of the image shown in filled mode.</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; }

    /// <summary>Filled mode: fill from the right (horizontal) or the top (vertical) instead.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>An <see cref="Outline"/> on the object draws four offset copies in its colour behind the image.</summary>
    protected internal override void Populate(UIDrawList list)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        if (GetComponent<Outline>() is { Enabled: true } outline && outline.EffectColor.A > 0f)
        {
            var m = RectTransform.LocalToScreen;
            // The lengths of the matrix rows are the screen pixels per canvas unit along each
            // local axis. At scale 2 a distance of (1, -1) becomes (2, -2), and the four sign
            // pairs then reach all four diagonals whatever its signs. The shift ignores rotation,
            // so it stays aligned to the screen.
            var distance = new Vector2(outline.EffectDistance.X * new Vector2(m.M11, m.M12).Length(), outline.EffectDistance.Y * new Vector2(m.M21, m.M22).Length());
            // Scaled by the image's own alpha so the outline fades together with it.
            var outlineColor = outline.EffectColor with { A = outline.EffectColor.A * color.A };
            for (var i = 0; i < outlineDirections.Length; i++)
            {
                drawOffset = outlineDirections[i] * distance;
                PopulateShape(list, outlineColor);
            }

            // Must be cleared before the main draw, or the image itself would be shifted like the
            // last copy.
            drawOffset = Vector2.Zero;
        }

        PopulateShape(list, color);
    }

    private void PopulateShape(UIDrawList list, Mathematics.Color color)
    {
        var r = RectTransform.Rect;
        var m = RectTransform.LocalToScreen;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Z, y1 = r.Y + r.W;
        var uv = SpriteUv();

        switch (Type)
        {
            // Without a sprite or a border, a sliced image fails this guard and is drawn by the
            // default case, including its aspect fitting.
            case ImageType.Sliced when Sprite is { } sliced && sliced.Border != Vector4.Zero:
                PopulateSliced(list, m, x0, y0, x1, y1, sliced, color);
                return;
            case ImageType.Filled:
                var amount = Math.Clamp(FillAmount, 0f, 1f);
                if (amount <= 0f)
                {
                    return;
                }

                if (FillMethod == FillMethod.Horizontal)
                {
                    // Geometry and texture are cut at the same fraction, so the image is cropped,
                    // not squashed.
                    var cut = x0 + ((x1 - x0) * (FillFromEnd ? 1f - amount : amount));
                    var uCut = uv.X + ((uv.Z - uv.X) * (FillFromEnd ? 1f - amount : amount));
                    if (FillFromEnd)
                    {
                        x0 = cut;
                        uv.X = uCut;
                    }
                    else
                    {
                        x1 = cut;
                        uv.Z = uCut;
                    }
                }
                else
                {
                    var cut = y0 + ((y1 - y0) * (FillFromEnd ? 1f - amount : amount));
                    // V runs down from the top, so the bottom edge is uv.W and the cut moves from
                    // there towards uv.Y. Filling 0.25 from the top of a 0–1 sprite gives 1 - 0.75
                    // = 0.25, leaving v 0 to 0.25, the top quarter.
                    var vCut = uv.W + ((uv.Y - uv.W) * (FillFromEnd ? 1f - amount : amount));
                    if (FillFromEnd)
                    {
                        y0 = cut;
                        uv.W = vCut;
                    }
                    else
                    {
                        y1 = cut;
                        uv.Y = vCut;
                    }
                }

                break;
            default:
                if (PreserveAspect && Sprite is { Width: > 0f, Height: > 0f } s && r.Z > 0f && r.W > 0f)
                {
                    var aspect = s.Width / s.Height;
                    var pivot = RectTransform.Pivot;
                    // A rectangle wider than the sprite keeps its height and loses width. For
                    // 200×100 with a square sprite, w is 100 and a pivot of 0.5 leaves 50 free on
                    // each side.
                    if (r.Z / r.W > aspect)
                    {
                        var w = r.W * aspect;
                        x0 += (r.Z - w) * pivot.X;
                        x1 = x0 + w;
                    }
                    else
                    {
                        var h = r.Z / aspect;
                        y0 += (r.W - h) * pivot.Y;
                        y1 = y0 + h;
                    }
                }

                break;
        }

        AddQuad(list, m, x0, y0, x1, y1, uv, color);
    }

    /// <summary>(u0, v0, u1, v1) of the sprite, v0 at the top, with flips applied.</summary>
    private Vector4 SpriteUv()
    {
        var uv = new Vector4(0f, 0f, 1f, 1f);
        // The size check avoids dividing by zero; without a usable texture size the full 0–1 range
        // stands.
        if (Sprite is { } s && s.Texture.Width > 0 && s.Texture.Height > 0)
        {
            var rect = s.Rect;
            uv = new Vector4(rect.X / s.Texture.Width, rect.Y / s.Texture.Height, (rect.X + rect.Z) / s.Texture.Width, (rect.Y + rect.W) / s.Texture.Height);
        }

        if (FlipX)
        {
            (uv.X, uv.Z) = (uv.Z, uv.X);
        }

        if (FlipY)
        {
            (uv.Y, uv.W) = (uv.W, uv.Y);
        }

        return uv;
    }

    private void PopulateSliced(UIDrawList list, in Matrix3x2 m, float x0, float y0, float x1, float y1, Sprite sprite, Mathematics.Color color)
    {
        var border = sprite.Border;
        var width = x1 - x0;
        var height = y1 - y0;

        // A rectangle smaller than the borders squeezes them proportionally instead of folding over.
        var shrinkX = border.X + border.Z > width && border.X + border.Z > 0f ? width / (border.X + border.Z) : 1f;
        var shrinkY = border.Y + border.W > height && border.Y + border.W > 0f ? height / (border.Y + border.W) : 1f;
        // Borders of 30 and 30 in a width of 40 shrink by 2/3 to 20 each, leaving no middle
        // column.
        Span<float> xs = stackalloc float[] { x0, x0 + (border.X * shrinkX), x1 - (border.Z * shrinkX), x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + (border.Y * shrinkY), y1 - (border.W * shrinkY), y1 };

        var uv = SpriteUv();
        var tw = (float)sprite.Texture.Width;
        var th = (float)sprite.Texture.Height;
        // The sign follows the flips, so border steps go inward from either edge. Texture borders
        // are not shrunk: squeezed corners still show their whole border.
        var du = (uv.Z - uv.X) >= 0f ? 1f : -1f;
        var dv = (uv.W - uv.Y) >= 0f ? 1f : -1f;
        Span<float> us = stackalloc float[] { uv.X, uv.X + (du * border.X / tw), uv.Z - (du * border.Z / tw), uv.Z };
        Span<float> vs = stackalloc float[] { uv.W, uv.W - (dv * border.Y / th), uv.Y + (dv * border.W / th), uv.Y };

        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                // Skips cells without area, such as a zero border or a middle squeezed away.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                {
                    continue;
                }

                // Rows run bottom to top, so the upper edge vs[j + 1] goes in as v0.
                AddQuad(list, m, xs[i], ys[j], xs[i + 1], ys[j + 1], new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), color);
            }
        }
    }

    private void AddQuad(UIDrawList list, in Matrix3x2 m, float x0, float y0, float x1, float y1, Vector4 uv, Mathematics.Color color)
    {
        Corners(m, x0, y0, x1, y1, out var bl, out var br, out var tr, out var tl);
        list.Add(new UIDrawCommand
        {
            kind = UIDrawKind.Quad,
            color = color,
            bottomLeft = bl + drawOffset,
            bottomRight = br + drawOffset,
            topRight = tr + drawOffset,
            topLeft = tl + drawOffset,
            uv = uv,
            texture = Sprite?.Texture,
            material = Material,
        });
    }
}
