using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>Fades a level in from black on real time; driven by its level each frame.</summary>
public class LevelIntroFader : Component
{
    public const int SortingOrder = 90;

    private Image? black;
    private float duration;
    private float elapsed;

    /// <summary>Opacity of the black cover, 1 at the start of the fade, 0 when done.</summary>
    public float Alpha { get; private set; }

    public virtual void BeginIntroFade(float fadeDuration)
    {
        duration = fadeDuration;
        elapsed = 0f;
        Alpha = fadeDuration > 0f ? 1f : 0f;
        if (!black.IsAlive())
        {
            var canvas = Engine.UI.CreateCanvas("IntroFadeCanvas", SortingOrder, CanvasScaler.DefaultReferenceResolution, 0.5f, Transform);
            var rect = Engine.UI.CreateElement("Black", canvas.Transform);
            rect.Stretch();
            black = rect.GameObject.AddComponent<Image>();
            black.RaycastTarget = false;
        }

        Apply();
    }

    public virtual void ManualUpdate()
    {
        if (Alpha <= 0f)
        {
            return;
        }

        elapsed += Engine.Time.UnscaledDeltaTime;
        Alpha = duration > 0f ? MathX.Clamp01(1f - (elapsed / duration)) : 0f;
        Apply();
    }

    private void Apply()
    {
        if (black.IsAlive())
        {
            black.Color = new Color(0f, 0f, 0f, Alpha);
            black.GameObject.SetActive(Alpha > 0f);
        }
    }
}
