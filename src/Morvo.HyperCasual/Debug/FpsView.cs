using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Debug;

/// <summary>
/// The frame-rate overlay: a smoothed average and a spike figure (the mean of frame times raised
/// to <see cref="spikePower"/>, so one long frame weighs far more than in the average), with the
/// current quality. The service layer feeds it every frame, shown or not, so the figures are warm
/// when it is switched on.
/// </summary>
public sealed class FpsView : Component
{
    public Text? text;
    public Image? background;
    public float spikePower = 8f;
    public float interpolation = 0.05f;
    public SystemService? systemService;

    // In double: frame times of a few milliseconds raised to the 8th power are far below float's
    // smallest normal number.
    private double frameTime;
    private double frameTimePowered;
    private bool seeded;

    /// <summary>Smoothed frame time, seconds.</summary>
    public double FrameTime => frameTime;

    /// <summary>Smoothed frame time raised to <see cref="spikePower"/>.</summary>
    public double FrameTimePowered => frameTimePowered;

    /// <summary>1 / the smoothed frame time; 0 before the first frame.</summary>
    public double AverageFps => frameTime > 0d ? 1d / frameTime : 0d;

    /// <summary>1 / the <see cref="spikePower"/>-th root of the smoothed powered frame time; 0 before the first frame.</summary>
    public double SpikeFps => frameTimePowered > 0d ? 1d / Math.Pow(frameTimePowered, 1d / spikePower) : 0d;

    public bool Visible => text.IsAlive() && text.Enabled;

    public void Show(SystemService service)
    {
        systemService = service;
        SetShown(true);
    }

    public void Hide() => SetShown(false);

    /// <summary>
    /// One frame of <paramref name="unscaledDeltaTime"/> seconds. The first frame seeds both figures,
    /// so the overlay never starts from an infinite rate.
    /// </summary>
    public void Sample(double unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0d) || double.IsInfinity(unscaledDeltaTime))
        {
            return;
        }

        var powered = Math.Pow(unscaledDeltaTime, spikePower);
        if (!seeded)
        {
            seeded = true;
            frameTime = unscaledDeltaTime;
            frameTimePowered = powered;
            return;
        }

        var t = Math.Clamp((double)interpolation, 0d, 1d);
        frameTime += (unscaledDeltaTime - frameTime) * t;
        frameTimePowered += (powered - frameTimePowered) * t;
    }

    /// <summary>Samples the frame and, while shown, rewrites the text.</summary>
    public void ManualUpdate(double unscaledDeltaTime)
    {
        Sample(unscaledDeltaTime);
        if (Visible && systemService.IsAlive())
        {
            var quality = systemService.CurrentSaveData;
            var app = Engine.Application;
            text!.Content = Format(
                app.ScreenWidth,
                app.ScreenHeight,
                quality.pipelineDpi,
                systemService.InterstitialTimer,
                quality.msaa,
                quality.shadowCascadeEnabled,
                Engine.Time.FixedDeltaTime);
        }
    }

    /// <summary>The overlay's text for the current figures; culture-independent.</summary>
    public string Format(int screenWidth, int screenHeight, float pipelineDpi, float interstitialTimer, int msaa, bool cascaded, float physicsStep)
    {
        var physicsRate = physicsStep > 0f ? Math.Round(1d / physicsStep, MidpointRounding.ToEven) : 0d;
        return string.Format(
            CultureInfo.InvariantCulture,
            "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7} pFPS:{8}",
            AverageFps,
            SpikeFps,
            (float)screenWidth,
            (float)screenHeight,
            pipelineDpi,
            interstitialTimer,
            msaa,
            cascaded ? "1" : "0",
            physicsRate);
    }

    /// <summary>Builds its own panel in the top-left corner of <paramref name="parent"/> (a canvas).</summary>
    public void BuildLayout(Transform parent)
    {
        var panel = Engine.UI.CreateElement("FpsView", parent);
        panel.AnchorMin = new Vector2(0f, 1f);
        panel.AnchorMax = new Vector2(0f, 1f);
        panel.Pivot = new Vector2(0f, 1f);
        panel.SizeDelta = new Vector2(330f, 214f);
        panel.AnchoredPosition = new Vector2(16f, -16f);
        background = panel.GameObject.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 0.6f);
        background.RaycastTarget = false;

        var label = Engine.UI.CreateElement("Text", panel.Transform);
        label.Stretch();
        label.SizeDelta = new Vector2(-20f, -12f);
        text = label.GameObject.AddComponent<Text>();
        text.FontSize = 32;
        text.LineSpacing = 1f;
        text.Color = new Color(0.55f, 1f, 0.55f, 1f);
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        if (text.IsAlive())
        {
            text.Enabled = shown;
        }

        if (background.IsAlive())
        {
            background.Enabled = shown;
        }
    }
}
