using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;
using Slowblade.Game.Levels;
using Slowblade.Game.Progress;

namespace Slowblade.Game.Hud;

/// <summary>
/// The in-level weapon chooser: a round icon near the top-left showing the equipped weapon (a red
/// dot while newly owned weapons are unseen) that opens a panel with one slot per weapon. An owned
/// slot equips its weapon; any tap elsewhere closes the panel. It only raises events: the scene
/// controller pauses and greys the game while the panel is open, keeps the choice and reports it.
/// Driven by the scene controller each frame on real time.
/// </summary>
public partial class WeaponSelectHud : Component
{
    public const string FontResourcePath = "Fonts/BebasNeue-Regular";
    public const string NeonIconPath = "Sprites/UI/Icons/Neon/";
    public const float FadeDuration = 0.18f;
    public const float ScalerMatch = 0f;
    public const float HudFadeDuration = 0.35f;

    public Vector2 referenceResolution = new(1080f, 1920f);
    public int sortingOrder = 250;
    public float iconSize = 200f;
    public float slotSize = 168f;
    public float slotGap = 8f;
    public float slotHitVerticalPad = 150f;
    public float anchorY = 0.8f;

    public static readonly Color LockedColor = new(0.13f, 0.13f, 0.16f, 0.92f);

    private static readonly string[] slotLabels = ["KNIFE", "MIRROR", "SHURIKEN", "BOLT", "BOOMERANG", "FIRE"];

    private static readonly Color[] slotColors =
    [
        new(0.2f, 0.5f, 1f, 1f),
        new(0.6f, 0.3f, 0.9f, 1f),
        new(0.45f, 0.32f, 0.97f, 1f),
        new(0.2f, 0.7f, 1f, 1f),
        new(0.3f, 0.9f, 0.6f, 1f),
        new(1f, 0.5f, 0.15f, 1f),
    ];

    private static readonly string[] neonIconNames = ["neon_Knife", "neon_Knife", "neon_Shuriken", "neon_Bolt", "neon_Boomerang", "neon_Fire"];

    /// <summary>The HUD should be visible; cleared by the scene controller when a level ends.</summary>
    [NonSerialized]
    public bool hudShown = true;

    private readonly List<Slot> slots = new(6);
    private Canvas? canvas;
    private CanvasScaler? scaler;
    private CanvasGroup? group;
    private bool built;
    private bool shown;
    private bool expanded;
    private bool fading;
    private float fadeTimer;
    private float gameplayAlpha = 1f;
    private int curUnlockedMask = 1;
    private int curEquipped;
    private int curDistMode;
    private int curAlwaysShowUI;
    private bool curHasNew;
    private RectTransform? iconRoot;
    private Image? iconBg;
    private IconVisual? iconVisual;
    private Image? redDot;
    private GameObject? panelRoot;
    private Sprite?[] neonSprites = [];
    private Sprite? violetKnife;
    private static Sprite? circleSprite;

    public event Action<int>? OnWeaponSelected;

    public event Action? OnPanelOpened;

    public event Action? OnPanelClosed;

    public event Action? OnShown;

    public int DistMode => curDistMode;

    public int UnlockedMask => curUnlockedMask;

    public int Equipped => curEquipped;

    public bool HasNew => curHasNew;

    public bool IsShown => shown;

    public bool IsExpanded => expanded;

    public bool IsFading => fading;

    /// <summary>Alpha of the whole HUD as last applied.</summary>
    public float Alpha => group?.Alpha ?? 0f;

    public bool LastPlayTap { get; private set; }

    /// <summary>The icon's tap area (null before the first showing).</summary>
    public RectTransform? IconButton => iconRoot;

    public bool RedDotVisible => redDot.IsAlive() && redDot.GameObject.ActiveSelf;

    /// <summary>The slots in panel order (knife first, then the unlock order).</summary>
    public IReadOnlyList<Slot> Slots => slots;

    public Canvas? CanvasRoot => canvas;

    /// <summary>Display name per weapon slot, shared by every presentation of a weapon.</summary>
    public static IReadOnlyList<string> SlotLabels => slotLabels;

    /// <summary>Display colour per weapon slot.</summary>
    public static IReadOnlyList<Color> SlotColors => slotColors;

    public static string GetSlotLabel(int slot) => slot >= 0 && slot < slotLabels.Length ? slotLabels[slot] : "?";

    public static Color GetSlotColor(int slot) => slot >= 0 && slot < slotColors.Length ? slotColors[slot] : new Color(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Side of every slot for a canvas <paramref name="canvasWidth"/> units wide holding <paramref name="count"/> slots.</summary>
    public float SlotSizeFor(float canvasWidth, int count) => MathF.Min(slotSize, (canvasWidth - 72f - (slotGap * (count - 1))) / count);

    /// <summary>Centre x of slot <paramref name="index"/> of a centred row.</summary>
    public float SlotX(float size, int count, int index) => (size / 2f) - (((slotGap * (count - 1)) + (size * count)) / 2f) + (index * (size + slotGap));

    /// <summary>At every level load: what is owned and equipped, and whether this level shows the HUD at all.</summary>
    public virtual void Refresh(int distMode, int alwaysShowUI, int unlockedMask, int equipped, bool hasNew)
    {
        if (expanded)
        {
            Collapse();
            OnPanelClosed?.Invoke();
        }

        curDistMode = distMode;
        curAlwaysShowUI = alwaysShowUI;
        curUnlockedMask = unlockedMask;
        curEquipped = equipped;
        curHasNew = hasNew;
        if (distMode <= 0 || (unlockedMask < 2 && alwaysShowUI != 2))
        {
            shown = false;
            fading = false;
            canvas?.GameObject.SetActive(false);
            return;
        }

        EnsureBuilt();
        fading = false;
        shown = true;
        hudShown = true;
        canvas!.GameObject.SetActive(true);
        gameplayAlpha = alwaysShowUI == 0 ? 1f : 0f;
        ApplyAlpha(gameplayAlpha);
        Collapse();
        ApplyIcon();
        OnShown?.Invoke();
    }

    public virtual void ManualUpdate(Level? level)
    {
        if (!built || !shown)
        {
            return;
        }

        HudCanvas.FitOrientation(scaler, referenceResolution, Engine);
        var dt = Engine.Time.UnscaledDeltaTime;
        if (fading)
        {
            fadeTimer += dt;
            ApplyAlpha(MathX.Clamp01(1f - (fadeTimer / FadeDuration)));
            if (fadeTimer >= FadeDuration)
            {
                fading = false;
                shown = false;
                ApplyAlpha(0f);
                canvas!.GameObject.SetActive(false);
            }

            return;
        }

        if (curAlwaysShowUI <= 0)
        {
            return;
        }

        if (expanded)
        {
            gameplayAlpha = 1f;
        }
        else
        {
            var killCamActive = level.IsAlive() && level.KillCam is { } killCam && killCam.IsAlive() && killCam.IsActive;
            var target = !hudShown || killCamActive ? 0f : 1f;
            gameplayAlpha = MathX.MoveTowards(gameplayAlpha, target, dt / HudFadeDuration);
        }

        ApplyAlpha(gameplayAlpha);
    }

    /// <summary>Every frame with the main pointer's down flag: a tap that reached the play area closes an open panel.</summary>
    public virtual void NotifyPlayTap(bool pointerDown)
    {
        LastPlayTap = pointerDown;
        if (shown && pointerDown && expanded)
        {
            Collapse();
            OnPanelClosed?.Invoke();
        }
    }

    public virtual void NotifyKnifeHitEnemy()
    {
        if (!shown || fading)
        {
            return;
        }

        if (curAlwaysShowUI == 0)
        {
            BeginFadeOut();
        }
        else if (expanded)
        {
            Collapse();
            OnPanelClosed?.Invoke();
        }
    }

    /// <summary>
    /// The icon's tap: opens the panel. Refused while the HUD is fading out or invisible, so a tap
    /// on an empty corner can never pause the game behind a panel nobody sees.
    /// </summary>
    public void Expand()
    {
        if (!shown || fading || Alpha <= 0.001f)
        {
            return;
        }

        expanded = true;
        curHasNew = false;
        ApplyIcon();
        OnPanelOpened?.Invoke();
        iconRoot!.GameObject.SetActive(false);
        panelRoot!.SetActive(true);
        ApplySlots();
    }

    /// <summary>An owned slot's tap: equips it and keeps the panel open; locked slots do nothing.</summary>
    public void OnSlotClicked(int weapon)
    {
        if (!shown || weapon < 0 || weapon >= 31 || (curUnlockedMask & (1 << weapon)) == 0)
        {
            return;
        }

        curEquipped = weapon;
        OnWeaponSelected?.Invoke(weapon);
        ApplySlots();
        ApplyIcon();
    }

    public virtual void SetHudShown(bool s) => hudShown = s;

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            GameObject.Destroy(canvas.GameObject);
        }
    }

    private void BeginFadeOut()
    {
        if (expanded)
        {
            Collapse();
            OnPanelClosed?.Invoke();
        }

        fading = true;
        fadeTimer = 0f;
    }

    private void Collapse()
    {
        expanded = false;
        if (built)
        {
            iconRoot!.GameObject.SetActive(true);
            panelRoot!.SetActive(false);
            ApplyIcon();
        }
    }

    private void ApplyAlpha(float alpha)
    {
        if (group is null)
        {
            return;
        }

        group.Alpha = alpha;

        // A HUD faded to nothing takes no taps: the corner under it belongs to the play area again.
        var visible = alpha > 0.001f;
        group.Interactable = visible;
        group.BlocksRaycasts = visible;
    }

    private void ApplyIcon()
    {
        if (!built)
        {
            return;
        }

        iconBg!.Color = Color.Clear;
        ApplyIconVisual(iconVisual!, curEquipped, owned: true);
        redDot!.GameObject.SetActive(curHasNew);
    }

    private void ApplySlots()
    {
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var owned = slot.weapon is >= 0 and < 31 && (curUnlockedMask & (1 << slot.weapon)) != 0;
            var equipped = owned && slot.weapon == curEquipped;
            slot.bg.Color = LockedColor;
            slot.label.Content = owned ? GetSlotLabel(slot.weapon) : "";
            slot.label.Color = new Color(1f, 1f, 1f, owned ? 0.9f : 0.4f);
            slot.button.Interactable = owned;
            slot.outline.EffectColor = equipped ? new Color(1f, 1f, 1f, 0.95f) : Color.Clear;
            slot.outline.EffectDistance = equipped ? new Vector2(4f, 4f) : Vector2.Zero;
            ApplyIconVisual(slot.icon, slot.weapon, owned);
        }
    }

    private void ApplyIconVisual(IconVisual visual, int weapon, bool owned)
    {
        var sprite = NeonIconSprite(weapon);
        var show = owned && sprite is not null;
        visual.main.Enabled = show;
        if (show)
        {
            visual.main.Sprite = sprite;
            visual.main.Color = Color.White;
        }

        var mirror = show && weapon == 1 && violetKnife is not null;
        visual.mirror.Enabled = mirror;
        if (mirror)
        {
            visual.mirror.Sprite = violetKnife;
            visual.mirror.FlipX = true;
        }

        visual.qLabel.Enabled = !show;
    }

    private Sprite? NeonIconSprite(int weapon) => weapon >= 0 && weapon < neonSprites.Length ? neonSprites[weapon] : null;
}
