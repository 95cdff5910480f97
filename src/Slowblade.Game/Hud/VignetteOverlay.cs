using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;
using Slowblade.Game.Players;

namespace Slowblade.Game.Hud;

/// <summary>
/// Darkens and tints the screen edges in bullet time, more as the knife budget runs out, and holds
/// a red flash while the level's defeat asks for it. Builds its own overlay and texture; driven by
/// the player each frame on real time, so it reacts at full speed in slow motion.
/// </summary>
public class VignetteOverlay : Component
{
    public const int SortingOrder = 100;

    public Color slowColor = new(120f / 255f, 100f / 255f, 1f, 1f);
    public float maxAlpha = 0.5f;
    public float activeMinAlphaRatio = 0.4f;
    public float transitionDuration = 0.15f;
    public int textureSize = 256;
    public float innerRadius = 0.3f;
    public float outerRadius = 1f;
    public Color deathOverrideColor = new(1f, 0.15f, 0.15f, 1f);
    public float deathOverrideAlpha = 0.85f;

    private Image? overlayImage;
    private Canvas? canvas;
    private float currentAlpha;
    private Color currentTint;
    private bool initialized;

    /// <summary>Real seconds of red override left.</summary>
    public float DeathOverrideRemaining { get; protected set; }

    /// <summary>The gauge state and fraction of the last update.</summary>
    public BulletTimeManager.State LastState { get; private set; }

    public float LastGauge { get; private set; } = 1f;

    public int UpdateCount { get; private set; }

    public float CurrentAlpha => currentAlpha;

    public Color CurrentTint => currentTint;

    public Image? OverlayImage => overlayImage;

    public bool Initialized => initialized;

    /// <summary>Alpha aimed at in bullet time for a budget fraction: the floor at a full budget, <see cref="maxAlpha"/> when spent.</summary>
    public float TargetAlpha(BulletTimeManager.State state, float gauge)
    {
        if (state != BulletTimeManager.State.Active)
        {
            return 0f;
        }

        var floor = maxAlpha * activeMinAlphaRatio;
        return floor + ((1f - MathX.Clamp01(gauge)) * (maxAlpha - floor));
    }

    /// <summary>Two requests overlap to the longer one.</summary>
    public virtual void BeginDeathOverride(float duration) => DeathOverrideRemaining = MathF.Max(DeathOverrideRemaining, duration);

    public virtual void Init(Camera? cam)
    {
        if (!initialized)
        {
            Build();
        }

        currentAlpha = 0f;
        currentTint = slowColor;
        Write(slowColor, 0f);
    }

    /// <summary>Every frame, whatever the player's input state, so the red defeat flash runs.</summary>
    public virtual void ManualUpdate(BulletTimeManager.State state, float gauge)
    {
        LastState = state;
        LastGauge = gauge;
        UpdateCount++;
        if (!overlayImage.IsAlive())
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        if (DeathOverrideRemaining > 0f)
        {
            DeathOverrideRemaining -= dt;
            currentTint = deathOverrideColor;
            currentAlpha = deathOverrideAlpha;
            Write(currentTint, currentAlpha);
            return;
        }

        var target = TargetAlpha(state, gauge);
        if (state == BulletTimeManager.State.Active)
        {
            currentTint = slowColor;
        }

        currentAlpha = transitionDuration > 0f
            ? MathX.MoveTowards(currentAlpha, target, dt * maxAlpha / transitionDuration)
            : target;
        Write(currentTint, currentAlpha);
    }

    /// <summary>
    /// A white square of max(<paramref name="size"/>, 16) pixels whose alpha rises as k² from
    /// <paramref name="inner"/> to <paramref name="outer"/> (radii in texture widths from the centre).
    /// </summary>
    public static Texture BuildVignetteTexture(int size, float inner, float outer)
    {
        var n = Math.Max(size, 16);
        var texture = new Texture(n, n, "Vignette") { Bilinear = true };
        var d = (outer * outer) - (inner * inner);
        if (d <= 0f)
        {
            d = 0.0001f;
        }

        for (var i = 0; i < n; i++)
        {
            var v = ((i + 0.5f) / n) - 0.5f;
            for (var j = 0; j < n; j++)
            {
                var u = ((j + 0.5f) / n) - 0.5f;
                var k = MathX.Clamp01(((u * u) + (v * v) - (inner * inner)) / d);
                texture.SetPixel(j, i, new Color(1f, 1f, 1f, MathF.Floor(k * k * 255f) / 255f));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private void Build()
    {
        initialized = true;
        canvas = Engine.UI.CreateCanvas("VignetteCanvas", SortingOrder, CanvasScaler.DefaultReferenceResolution, 0.5f, Transform);

        // Pointers must reach the full-screen input below: the canvas takes none.
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        var rect = Engine.UI.CreateElement("VignetteImage", canvas.Transform);
        rect.Stretch();
        overlayImage = rect.GameObject.AddComponent<Image>();
        overlayImage.RaycastTarget = false;
        overlayImage.Sprite = new Sprite(BuildVignetteTexture(textureSize, innerRadius, outerRadius));
    }

    private void Write(Color tint, float alpha)
    {
        if (overlayImage.IsAlive())
        {
            overlayImage.Color = tint with { A = alpha };
        }
    }
}
