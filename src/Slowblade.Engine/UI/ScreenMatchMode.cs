namespace Slowblade.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blends the width and height ratios logarithmically by <see cref="CanvasScaler.MatchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area stays visible, the canvas grows along one axis.</summary>
    Expand,

    /// <summary>The larger ratio: the canvas is cropped along one axis.</summary>
    Shrink,
}
