using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.UI;

/// <summary>
/// A rectangle placed inside its parent's rectangle. Units are canvas units (screen pixels ÷ the
/// canvas scale factor), y up. The anchors are fractions of the parent's rectangle; the size is the
/// anchors' span plus <see cref="SizeDelta"/>; the pivot (a fraction of this rectangle) sits at the
/// anchors' pivot-weighted point plus <see cref="AnchoredPosition"/>. Rotation (degrees counter-
/// clockwise about the pivot, the z of the object's local rotation) and x/y scale come from the
/// object's <see cref="Core.Transform"/>. The computed fields are written by the layout pass
/// (<see cref="UISystem.Layout"/>) and read afterwards; they never allocate.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The rectangle in its own space (x, y, width, height), the pivot at the origin; from the last layout pass.</summary>
    public Vector4 Rect { get; internal set; }

    /// <summary>Maps this rectangle's space to screen pixels (origin bottom-left); from the last layout pass.</summary>
    public Matrix3x2 LocalToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Inverse of <see cref="LocalToScreen"/>; a degenerate scale maps everything far away.</summary>
    public Matrix3x2 ScreenToLocal { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Frame of the last layout pass that placed this rectangle; −1 before the first.</summary>
    public long LayoutFrame { get; internal set; } = -1;

    public float Width => Rect.Z;
    public float Height => Rect.W;

    /// <summary>Stretches the rectangle over its whole parent (anchors 0–1, no size delta, centred).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>True when a screen pixel position (origin bottom-left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var p = Vector2.Transform(screen, ScreenToLocal);
        var r = Rect;
        return p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
    }

    /// <summary>Screen position of a point given as fractions of the rectangle (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 ScreenPointAt(Vector2 fraction)
    {
        var r = Rect;
        return Vector2.Transform(new Vector2(r.X + (fraction.X * r.Z), r.Y + (fraction.Y * r.W)), LocalToScreen);
    }

    /// <summary>Screen-space centre of the rectangle.</summary>
    public Vector2 ScreenCenter => ScreenPointAt(new Vector2(0.5f, 0.5f));

    internal void Place(in Vector4 parentRect, in Matrix3x2 parentToScreen, long frame)
    {
        var parentMin = new Vector2(parentRect.X, parentRect.Y);
        var parentSize = new Vector2(parentRect.Z, parentRect.W);
        var size = ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;
        var anchorPoint = parentMin + (Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * parentSize) + AnchoredPosition;
        Rect = new Vector4(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);

        var rotation = Transform.LocalRotation;
        var angle = 2f * MathF.Atan2(rotation.Z, rotation.W);
        var scale = Transform.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(anchorPoint);
        SetMatrix(local * parentToScreen, frame);
    }

    internal void SetMatrix(in Matrix3x2 toScreen, long frame)
    {
        LocalToScreen = toScreen;
        ScreenToLocal = Matrix3x2.Invert(toScreen, out var inverse) ? inverse : Matrix3x2.CreateTranslation(float.MaxValue, float.MaxValue);
        LayoutFrame = frame;
    }
}
