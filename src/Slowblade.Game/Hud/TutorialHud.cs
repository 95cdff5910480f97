/*
 * The hand is visible only when the current level asks for it and the hint has not been dismissed;
 * ApplyVisibility combines both flags and must run after either changes. Awake builds the hand and
 * reads the stored dismissal, SetActiveForLevel sets the level's wish, and ManualUpdate swings the
 * hand until the caller's knife count reaches the limit. Dismiss then stores the setting, and
 * nothing here clears it again.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>
/// A hand sweeping left and right over the first level until the player has placed a few knives.
/// Once dismissed it never shows again on this device (a stored setting). Lives with the scene
/// controller for the whole run; driven by it each frame on real time.
/// </summary>
public class TutorialHud : Component
{
    public const string PlayerPrefsKey = "TutorialLevel1Done";
    public const string SpriteResourcePath = "Sprites/UI/tutorial_hand";

    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>
    /// Share of the width kept free at each side, measured to the hand's centre: 0.2 leaves a swing
    /// of 0.3 of the width either way. At 0.5 the hand would stand still.
    /// </summary>
    public float edgeMargin = 0.2f;
    public float moveSpeed = 3f;
    public int minKnivesToDismiss = 5;
    public Vector2 handAnchoredPos = new(0f, 400f);
    public Vector2 handSize = new(200f, 200f);
    public int sortingOrder = 200;

    private Canvas? canvas;
    private RectTransform? handRect;
    private Image? handImage;
    private Vector2 initialAnchoredPos;
    private float animTime;
    private bool dismissed;
    private bool shouldShow;

    public bool IsDismissed => dismissed;

    public bool ActiveForLevel => shouldShow;

    /// <summary>The hand is on screen now.</summary>
    public bool IsVisible => canvas.IsAlive() && canvas.GameObject.ActiveSelf;

    public RectTransform? HandRect => handRect;

    /// <summary>From the scene controller at every level load: true only for the first level.</summary>
    public virtual void SetActiveForLevel(bool showOnThisLevel)
    {
        shouldShow = showOnThisLevel;
        if (shouldShow && !dismissed)
        {
            // The sine starts from zero again, so the sweep begins at the resting position on each
            // load that shows the hand.
            animTime = 0f;
            if (handRect is not null)
            {
                handRect.AnchoredPosition = initialAnchoredPos;
            }
        }

        ApplyVisibility();
    }

    public virtual void ManualUpdate(float unscaledDeltaTime, int pendingKnifeCount)
    {
        if (dismissed || !shouldShow || handRect is null)
        {
            return;
        }

        // Checked before the hand is moved, so the frame that reaches the limit hides it at once.
        if (pendingKnifeCount >= minKnivesToDismiss)
        {
            Dismiss();
            return;
        }

        HudCanvas.FitOrientation(canvas?.GetComponent<CanvasScaler>(), referenceResolution, Engine);
        animTime += unscaledDeltaTime;
        // Falls back to the reference width while the canvas has no width yet, which would
        // otherwise pin the hand to the centre.
        var width = canvas!.RectTransform.Width > 0f ? canvas.RectTransform.Width : referenceResolution.X;
        // At a width of 1080 the hand swings 1080 * 0.3 = 324 units to each side. With moveSpeed 3
        // a full left-right cycle takes 2π / 3, about 2.1 s.
        handRect.AnchoredPosition = initialAnchoredPos + new Vector2(width * (0.5f - edgeMargin) * MathF.Sin(animTime * moveSpeed), 0f);
    }

    /// <summary>Hides the hand for good on this device.</summary>
    public void Dismiss()
    {
        dismissed = true;
        Engine.Settings.Set(PlayerPrefsKey, "1");
        // Flushed right away, so the dismissal does not wait for some later save.
        Engine.Settings.Flush();
        if (handRect is not null)
        {
            handRect.AnchoredPosition = initialAnchoredPos;
        }

        ApplyVisibility();
    }

    protected override void Awake()
    {
        canvas = Engine.UI.CreateCanvas("TutorialHudCanvas", sortingOrder, referenceResolution, 0.5f, Transform);
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        handRect = Engine.UI.CreateElement("TutorialHand", canvas.Transform);
        handRect.AnchorMin = new Vector2(0.5f, 0f);
        handRect.AnchorMax = new Vector2(0.5f, 0f);
        handRect.Pivot = new Vector2(0.5f, 0.5f);
        handRect.SizeDelta = handSize;
        handRect.AnchoredPosition = handAnchoredPos;
        // The sweep is added to this fixed point and not to the current position, so offsets do
        // not pile up from frame to frame.
        initialAnchoredPos = handAnchoredPos;
        handImage = handRect.GameObject.AddComponent<Image>();
        handImage.RaycastTarget = false;
        handImage.PreserveAspect = true;
        if (Engine.Assets.TryLoad<Sprite>(SpriteResourcePath, out var sprite))
        {
            handImage.Sprite = sprite;
        }

        var stored = Engine.Settings.Get(PlayerPrefsKey);
        // Any whole number other than zero counts as dismissed, such as the "1" that Dismiss
        // writes. A missing value, "0" or text that is not a number leaves the hint available.
        dismissed = stored is not null && int.TryParse(stored, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value) && value != 0;
        // shouldShow is still false unless a level has already asked for the hand, so the canvas
        // normally starts hidden.
        ApplyVisibility();
    }

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            GameObject.Destroy(canvas.GameObject);
        }
    }

    private void ApplyVisibility() => canvas?.GameObject.SetActive(shouldShow && !dismissed);
}
