using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.UI;

/// <summary>
/// One quad or one line of text in screen pixels, origin bottom-left, y up. Quad corners run
/// bottom-left, bottom-right, top-right, top-left; <see cref="uv"/> is (u0, v0, u1, v1) with v0 at
/// the top of the texture. A text run is <see cref="text"/>[<see cref="start"/>..+<see cref="length"/>],
/// drawn with its line box's top-left corner at <see cref="position"/>, <see cref="size"/> pixels
/// from ascender to descender, rotated <see cref="rotation"/> degrees counter-clockwise about that
/// corner; glyphs missing from <see cref="font"/> (or all glyphs, when it is null) come from
/// <see cref="fallback"/>. An outline is drawn first, offset by ±<see cref="outlineDistance"/>.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind kind;
    public Color color;
    public int sortingOrder;

    public Vector2 bottomLeft;
    public Vector2 bottomRight;
    public Vector2 topRight;
    public Vector2 topLeft;
    public Vector4 uv;

    /// <summary>An engine <see cref="Rendering.Texture"/>, a render target the host resolves, or null for plain colour.</summary>
    public object? texture;

    /// <summary>The graphic's material, or null for the plain UI shader.</summary>
    public object? material;

    public string? text;
    public int start;
    public int length;
    public FontFace? font;
    public FontFace? fallback;
    public float size;
    public Vector2 position;
    public float rotation;

    public bool hasOutline;
    public Color outlineColor;
    public Vector2 outlineDistance;
}
