using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on the same object, read by each layout pass.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>Width in pixels of the portrait screen the game's layouts are made for (and of the virtual headless screen).</summary>
    public const int ReferenceWidth = 1080;

    /// <summary>Height in pixels of the portrait screen the game's layouts are made for.</summary>
    public const int ReferenceHeight = 1920;

    /// <summary>1080 × 1920: what a canvas scales against unless it names its own.</summary>
    public static Vector2 DefaultReferenceResolution => new(ReferenceWidth, ReferenceHeight);

    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between blends logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit for a screen of the given size (always above 0).</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        return ComputeScaleFactor(screenWidth, screenHeight, ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight);
    }

    public static float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (screenWidth <= 0f || screenHeight <= 0f || reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        var widthRatio = screenWidth / reference.X;
        var heightRatio = screenHeight / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(widthRatio, heightRatio),
            ScreenMatchMode.Shrink => MathF.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), Math.Clamp(match, 0f, 1f))),
        };
    }
}
