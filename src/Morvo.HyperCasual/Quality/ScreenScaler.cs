using System.Globalization;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Morvo;

/// <summary>
/// Renders the main camera into a smaller off-screen image that a full-screen raw image shows:
/// <see cref="requestDpi"/> dots per inch, but never a shorter side below <see cref="minVMin"/>
/// pixels. For scenes that want a fixed low density instead of the adaptive one.
/// </summary>
public sealed class ScreenScaler : Component
{
    public int requestDpi = 100;
    public int minVMin = 240;
    public Camera? mainCamera;
    public Camera? blitCamera;
    public RawImage? blitDestination;

    [NonSerialized]
    public RenderTexture? renderTexture;

    /// <summary>Width of the off-screen image; 0 before <see cref="ManualStart"/>.</summary>
    public int ScaledWidth { get; private set; }

    /// <summary>Height of the off-screen image; 0 before <see cref="ManualStart"/>.</summary>
    public int ScaledHeight { get; private set; }

    /// <summary>The scale of the off-screen image against a screen of this size and DPI.</summary>
    public static float ScaleFor(int requestDpi, int minVMin, int screenWidth, int screenHeight, float screenDpi)
    {
        var a = screenDpi > 0f ? requestDpi / screenDpi : 1f;
        var b = minVMin / (float)Math.Max(1, Math.Min(screenWidth, screenHeight));
        return MathF.Max(a, b);
    }

    public void ManualStart()
    {
        var app = Engine.Application;
        var s = ScaleFor(requestDpi, minVMin, app.ScreenWidth, app.ScreenHeight, app.Dpi);
        ScaledWidth = (int)MathF.Ceiling(s * app.ScreenWidth);
        ScaledHeight = (int)MathF.Ceiling(s * app.ScreenHeight);
        renderTexture?.Release();
        renderTexture = new RenderTexture(ScaledWidth, ScaledHeight, string.Format(CultureInfo.InvariantCulture, "RT_{0}x{1}", ScaledWidth, ScaledHeight));
        if (mainCamera.IsAlive())
        {
            mainCamera.targetTexture = renderTexture;
        }

        if (blitDestination.IsAlive())
        {
            blitDestination.Texture = renderTexture;
        }
    }

    protected override void OnDestroy() => renderTexture?.Release();
}
