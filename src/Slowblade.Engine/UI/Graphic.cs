using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its <see cref="RectTransform"/>. Drawn in hierarchy order
/// within its canvas. <see cref="RaycastTarget"/> decides whether it takes pointers; a fully
/// transparent target still does (an invisible tap pad), a non-target never does.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? rectTransform;
    internal Canvas? canvas;
    internal Canvas? sortRoot;
    internal Canvas? raycastOwner;
    internal float inheritedAlpha = 1f;
    internal bool blocksRaycasts = true;
    internal bool hidden;
    internal int depth;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// A material to draw with instead of the plain UI shader (an engine material whose shader the
    /// host binds, such as a striped warning band); null draws textured colour.
    /// </summary>
    public object? Material { get; set; }

    /// <summary>Multiplies <see cref="Color"/>; set by a button or toggle that targets this graphic.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => rectTransform ??= GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The nearest canvas above, from the last layout pass; null when not under a canvas.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>Draw position among all graphics of the last pass: larger is drawn later (on top).</summary>
    public int Depth => depth;

    /// <summary>Colour drawn this frame: colour × tint, alpha × every canvas group above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * inheritedAlpha };
        }
    }

    /// <summary>True when the graphic takes a pointer at this screen position (origin bottom-left).</summary>
    public virtual bool Raycast(Vector2 screenPosition) => RectTransform.ContainsScreenPoint(screenPosition);

    /// <summary>Appends this graphic's quads and text runs to the draw list; called once per frame, must not allocate.</summary>
    protected internal abstract void Populate(UIDrawList list);

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Screen corners of a local rectangle, bottom-left first, counter-clockwise.</summary>
    protected static void Corners(in Matrix3x2 toScreen, float x0, float y0, float x1, float y1, out Vector2 bottomLeft, out Vector2 bottomRight, out Vector2 topRight, out Vector2 topLeft)
    {
        bottomLeft = Vector2.Transform(new Vector2(x0, y0), toScreen);
        bottomRight = Vector2.Transform(new Vector2(x1, y0), toScreen);
        topRight = Vector2.Transform(new Vector2(x1, y1), toScreen);
        topLeft = Vector2.Transform(new Vector2(x0, y1), toScreen);
    }
}
