/*
 * BeginIntroFade covers the screen at full opacity and starts a countdown; ManualUpdate runs it
 * down and derives the opacity from the time left. The canvas is built on the first fade and
 * reused by later ones.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>Fades a level in from a full-screen colour on real time; driven by its level each frame.</summary>
public class LevelIntroFader : Component
{
    public const int SortingOrder = 90;

    public Color color = new(0f, 0f, 0f, 1f);

    private Canvas? canvas;
    private Image? image;
    private float remaining;
    private float duration;

    /// <summary>Opacity of the cover, 1 at the start of the fade, 0 when done.</summary>
    public float Alpha { get; private set; }

    public float Duration => duration;

    public bool ImageEnabled => image.IsAlive() && image.Enabled;

    public virtual void BeginIntroFade(float fadeDuration)
    {
        if (!image.IsAlive())
        {
            canvas = Engine.UI.CreateCanvas("LevelIntroFader", SortingOrder, CanvasScaler.DefaultReferenceResolution, 0.5f, Transform);
            canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
            var rect = Engine.UI.CreateElement("FadeImage", canvas.Transform);
            rect.Stretch();
            image = rect.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
        }

        // The floor keeps the division in ManualUpdate valid: a zero or negative duration becomes
        // a 0.01 s fade.
        duration = MathF.Max(fadeDuration, 0.01f);
        remaining = duration;
        Alpha = 1f;
        image.Color = color with { A = 1f };
        image.Enabled = true;
    }

    public virtual void ManualUpdate()
    {
        if (remaining <= 0f || !image.IsAlive())
        {
            return;
        }

        remaining -= Engine.Time.UnscaledDeltaTime;
        // With a duration of 0.5 and 0.125 s gone, 0.375 / 0.5 gives 0.75. The last frame usually
        // takes the remaining time below zero, and the clamp turns that into 0.
        Alpha = MathX.Clamp01(remaining / duration);
        image.Color = color with { A = Alpha };
        if (remaining <= 0f)
        {
            // A finished cover is switched off, not destroyed; the next BeginIntroFade enables it
            // again.
            image.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            GameObject.Destroy(canvas.GameObject);
        }
    }
}
