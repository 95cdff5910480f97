/*
 * Shows one timed title banner on a canvas of its own. Awake builds the shade, the stripes and the
 * text and leaves the canvas inactive. Play stores a title and three phase lengths, rewinds the
 * timer and activates the canvas. From then on ManualUpdate turns the timer into one alpha, which
 * ApplyAlpha spreads over the three graphics, until the total is reached and HideImmediate
 * switches the canvas off. The phase lengths are copied at the start, so changing the duration
 * fields during a banner affects the next one.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Hud;

/// <summary>
/// The red striped banner with a large title when a wave stage begins: fades in, holds and fades
/// out on real time. Lives with the scene controller for the whole run; driven by it each frame.
/// </summary>
public class WaveStageHud : Component
{
    public const string FontResourcePath = "Fonts/BebasNeue-Regular";
    public const string StripeMaterialPath = "UI/M_UIStripeWarning";

    public Vector2 referenceResolution = new(1080f, 1920f);
    public int sortingOrder = 300;
    public Color textColor = Color.White;
    public int largeFontSize = 160;
    public int smallFontSize = 110;
    public float entryFadeIn = 0.1f;
    public float entryHold = 1.5f;
    public float entryFadeOut = 0.6f;
    public float titleFadeIn = 0.1f;
    public float titleHold = 0.7f;
    public float titleFadeOut = 0.3f;
    /// <summary>
    /// The alpha here is the peak, not a constant: ApplyAlpha multiplies it by the banner alpha, so
    /// halfway through a fade the stripes are drawn at 0.14.
    /// </summary>
    public Color stripeColor = new(1f, 0.1f, 0.1f, 0.28f);
    public Vector2 stripeBgSize = new(1400f, 260f);

    private Canvas? canvas;
    private Text? text;
    private Image? stripeImage;
    private Image? shadeImage;
    private float timer;
    private bool playing;
    /// <summary>
    /// Sum of the three active phases; with the default entry timings 0.1 + 1.5 + 0.6 = 2.2
    /// seconds.
    /// </summary>
    private float totalDuration;
    private float activeFadeIn;
    private float activeHold;
    private float activeFadeOut;

    public bool IsPlaying => playing;

    /// <summary>
    /// Keeps the last title after the banner has hidden, and is empty until Awake has made the
    /// text.
    /// </summary>
    public string Message => text?.Content ?? "";

    /// <summary>Alpha of the banner as last applied (0 while hidden).</summary>
    public float Alpha { get; private set; }

    public Image? StripeImage => stripeImage;

    public Canvas? CanvasRoot => canvas;

    /// <summary>From the wave controller when a wave stage begins: the title with the long entry timings and the warning sound.</summary>
    public virtual void ShowStageEntry(string message)
    {
        Play(message, largeFontSize, entryFadeIn, entryHold, entryFadeOut);
        Sfx.PlayWaveStageWarning();
    }

    public virtual void ManualUpdate()
    {
        if (!playing)
        {
            return;
        }

        HudCanvas.FitOrientation(canvas?.GetComponent<CanvasScaler>(), referenceResolution, Engine);
        timer += Engine.Time.UnscaledDeltaTime;
        // Tested before the alpha is worked out, so a frame that overshoots the end hides the
        // banner. A total of zero hides it on the first update.
        if (timer >= totalDuration)
        {
            HideImmediate();
            return;
        }

        float alpha;
        if (timer < activeFadeIn)
        {
            alpha = timer / MathF.Max(activeFadeIn, 0.0001f);
        }
        else if (timer < activeFadeIn + activeHold)
        {
            alpha = 1f;
        }
        else
        {
            // With the default entry timings, a timer of 1.9 is 0.3 into the 0.6 fade-out and
            // gives 0.5. The floor under the divisor keeps a zero fade-out from dividing by zero.
            alpha = 1f - ((timer - activeFadeIn - activeHold) / MathF.Max(activeFadeOut, 0.0001f));
        }

        ApplyAlpha(alpha);
    }

    public virtual void HideImmediate()
    {
        playing = false;
        timer = 0f;
        ApplyAlpha(0f);
        canvas?.GameObject.SetActive(false);
    }

    /// <summary>Diagonal warning stripes between two solid edge bands, white (the image colour tints them).</summary>
    public static Texture BuildStripeTexture(int width, int height)
    {
        var texture = new Texture(width, height, "WarningStripes");
        // For the 700 by 130 texture made in Awake, the edge is 9 rows and the period 41.6 pixels.
        var edge = Math.Max(2, height / 14);
        var period = Math.Max(4f, height * 0.32f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float a;
                if (y < edge || y >= height - edge)
                {
                    a = 1f;
                }
                else
                {
                    // x + y is constant along a diagonal, which slants the stripes. At period
                    // 41.6, x + y = 10 gives phase 0.24 and a strong stripe, 30 gives 0.72 and a
                    // faint one.
                    var phase = MathX.Repeat(x + y, period) / period;
                    a = phase < 0.5f ? 0.95f : 0.35f;
                }

                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    protected override void Awake()
    {
        canvas = Engine.UI.CreateCanvas("WaveStageHudCanvas", sortingOrder, referenceResolution, 0.5f, Transform);
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        // The faint red stripes vanish over the bright floor grid; a dark band under them keeps the banner readable.
        shadeImage = HudCanvas.MakeImage(Engine, canvas.Transform, "StripeShade", stripeBgSize, Vector2.Zero);
        shadeImage.Color = Color.Clear;
        stripeImage = HudCanvas.MakeImage(Engine, canvas.Transform, "StripeBackground", stripeBgSize, Vector2.Zero);
        stripeImage.Sprite = new Sprite(BuildStripeTexture(700, 130));
        // The material is optional: if it does not load, the striped sprite is still shown with
        // the image's own material.
        if (Engine.Assets.TryLoad<Material>(StripeMaterialPath, out var material) && material is not null)
        {
            stripeImage.Material = material;
        }

        stripeImage.Color = stripeColor;
        text = HudCanvas.MakeText(Engine, canvas.Transform, "WaveStageText", FontResourcePath, "", largeFontSize, textColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 300f));
        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0.25f, 0f, 0f, 0.8f);
        outline.EffectDistance = new Vector2(4f, -4f);
        HideImmediate();
    }

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            GameObject.Destroy(canvas.GameObject);
        }
    }

    private void Play(string message, int size, float fadeIn, float hold, float fadeOut)
    {
        // A call before Awake has built the banner is dropped, though ShowStageEntry still plays
        // its sound.
        if (text is null || canvas is null)
        {
            return;
        }

        text.Content = message;
        text.FontSize = size;
        activeFadeIn = fadeIn;
        activeHold = hold;
        activeFadeOut = fadeOut;
        totalDuration = fadeIn + hold + fadeOut;
        // Rewinding here makes a call during a running banner start over with the new title
        // instead of queueing.
        timer = 0f;
        playing = true;
        canvas.GameObject.SetActive(true);
        ApplyAlpha(0f);
    }

    private void ApplyAlpha(float alpha)
    {
        Alpha = MathX.Clamp01(alpha);
        if (text is not null)
        {
            text.Color = textColor with { A = MathX.Clamp01(textColor.A * Alpha) };
        }

        if (stripeImage is not null)
        {
            stripeImage.Color = stripeColor with { A = MathX.Clamp01(stripeColor.A * Alpha) };
        }

        if (shadeImage is not null)
        {
            // Needs no clamp of its own, since Alpha is already within 0 to 1; the band peaks at
            // 0.55.
            shadeImage.Color = new Color(0.05f, 0f, 0.01f, 0.55f * Alpha);
        }
    }
}
