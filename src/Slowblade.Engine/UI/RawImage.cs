using System.Numerics;

namespace Slowblade.Engine.UI;

/// <summary>
/// A whole texture drawn in its rectangle: an engine <see cref="Rendering.Texture"/> or a render
/// target (a camera's output), which the host resolves to its GPU image.
/// </summary>
public sealed class RawImage : Graphic
{
    public object? Texture { get; set; }

    /// <summary>(x, y, width, height) of the texture shown, in 0–1 with y down from the top.</summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override void Populate(UIDrawList list)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        var r = RectTransform.Rect;
        Corners(RectTransform.LocalToScreen, r.X, r.Y, r.X + r.Z, r.Y + r.W, out var bl, out var br, out var tr, out var tl);
        var uv = UvRect;
        list.Add(new UIDrawCommand
        {
            kind = UIDrawKind.Quad,
            color = color,
            bottomLeft = bl,
            bottomRight = br,
            topRight = tr,
            topLeft = tl,
            uv = new Vector4(uv.X, uv.Y, uv.X + uv.Z, uv.Y + uv.W),
            texture = Texture,
            material = Material,
        });
    }
}
