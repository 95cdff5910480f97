/*
 * Awake builds the canvas and label fully transparent, SetLevelIndex writes the number, and
 * ManualUpdate moves the group's alpha toward 1 or 0. The label's target is 1 only while hudShown
 * is set and no kill cam is active. Separately, the global display mode switches the whole canvas
 * object on or off, without a fade. The alpha advances only through ManualUpdate, so the caller
 * has to run it each frame.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Hud;

/// <summary>
/// The "LEVEL n" label in the top-left corner; fades out while the kill cam runs and when the
/// level ends. Lives with the scene controller for the whole run; driven by it each frame.
/// </summary>
public class LevelDisplayHud : Component
{
    public const string FontResourcePath = "Fonts/BebasNeue-Regular";
    public const int SortingOrder = 50;

    /// <summary>Fade time of the label, real seconds.</summary>
    public const float FadeDuration = 0.35f;

    /// <summary>1 shows the label (set at start-up).</summary>
    public static int GlobalLevelDisplayMode
    {
        get => GameStatics.Read.levelDisplayMode;
        set => GameStatics.Current.levelDisplayMode = value;
    }

    public int fontSize = 56;
    public Vector2 anchoredPosition = new(40f, -40f);
    public Color textColor = new(1f, 1f, 1f, 0.5f);
    public Vector2 referenceResolution = new(720f, 1440f);

    /// <summary>The label shows when true and fades out when false.</summary>
    [NonSerialized]
    public bool hudShown = true;

    private Canvas? canvas;
    private CanvasGroup? canvasGroup;
    private Text? text;
    private bool killCamActive;
    private float alpha;
    /// <summary>
    /// No level has index -1, so the first call with index 0 still writes its text.
    /// </summary>
    private int shownIndex = -1;

    public string LabelText => text?.Content ?? "";

    public float Alpha => canvasGroup?.Alpha ?? 0f;

    public Text? Label => text;

    public Canvas? CanvasRoot => canvas;

    /// <summary>Shows "LEVEL {index + 1}"; formats only when the index changes.</summary>
    public virtual void SetLevelIndex(int levelIndex0Based)
    {
        // Before the text exists the index is not remembered, so a later call with the same index
        // still writes it.
        if (text is not null && shownIndex != levelIndex0Based)
        {
            shownIndex = levelIndex0Based;
            text.Content = "LEVEL " + (levelIndex0Based + 1).ToString(CultureInfo.InvariantCulture);
        }

        // Set even when the index is unchanged, so restarting the same level brings back a label
        // hidden by SetShown(false).
        hudShown = true;
    }

    public virtual void SetShown(bool shown) => hudShown = shown;

    public virtual void ManualUpdate(Level? level)
    {
        // A missing or destroyed level or kill cam counts as not active, so the label shows
        // between levels too unless hudShown is false.
        killCamActive = level.IsAlive() && level.KillCam is { } killCam && killCam.IsAlive() && killCam.IsActive;
        ApplyVisibility();
        // In any other mode the canvas is inactive and the alpha stays where it was; the fade goes
        // on from that value when the mode returns to 1.
        if (GlobalLevelDisplayMode != 1 || canvasGroup is null)
        {
            return;
        }

        var target = hudShown && !killCamActive ? 1f : 0f;
        // The step is the share of FadeDuration that passed: a 0.035 s frame moves alpha by 0.1,
        // so a full fade takes 0.35 s. A target that flips midway turns the fade around from its
        // current value without a jump.
        alpha = MathX.MoveTowards(alpha, target, Engine.Time.UnscaledDeltaTime / FadeDuration);
        canvasGroup.Alpha = alpha;
    }

    protected override void Awake()
    {
        canvas = Engine.UI.CreateCanvas("LevelDisplayHudCanvas", SortingOrder, referenceResolution, 0f, Transform);
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        canvasGroup = canvas.GameObject.AddComponent<CanvasGroup>();
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.Alpha = 0f;
        var rect = Engine.UI.CreateElement("LevelText", canvas.Transform);
        // Anchored to the top-left corner, so the default offset puts the label 40 units in and 40
        // down.
        rect.Place(new Vector2(0f, 1f), new Vector2(400f, 100f), anchoredPosition);
        text = rect.GameObject.AddComponent<Text>();
        text.Font = FontResourcePath;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = textColor;
        text.RaycastTarget = false;
        alpha = 0f;
        ApplyVisibility();
    }

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            GameObject.Destroy(canvas.GameObject);
        }
    }

    private void ApplyVisibility()
    {
        var active = GlobalLevelDisplayMode == 1;
        // The state is compared first because this runs every frame, and SetActive is needed only
        // when the mode changes.
        if (canvas is not null && canvas.GameObject.ActiveSelf != active)
        {
            canvas.GameObject.SetActive(active);
        }
    }
}
