namespace Slowblade.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Canvas units are pixels times <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow the screen against <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}
