/*
 * Builds the weapon chooser's objects in code, once, when Refresh first shows the HUD. EnsureBuilt
 * loads the sprites and creates the canvas, then BuildIcon makes the corner button and BuildPanel
 * the row of slots, both drawing their pictures through BuildIconVisual. Nothing here decides what
 * is owned, equipped or new: the parts are kept in fields, Slot and IconVisual so that ApplyIcon
 * and ApplySlots can restyle them later. The panel and the red dot start hidden for the same
 * reason.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;
using Slowblade.Game.Progress;

namespace Slowblade.Game.Hud;

public partial class WeaponSelectHud
{
    /// <summary>One panel slot and the parts its state changes.</summary>
    public sealed class Slot
    {
        /// <summary>
        /// Weapon number, not the position in the row: it indexes the label and icon tables and is
        /// the bit tested in the unlocked mask.
        /// </summary>
        public required int weapon;
        public required Image bg;
        public required Text label;
        public required Button button;
        public required Outline outline;
        public required IconVisual icon;
    }

    /// <summary>A weapon's neon picture, its mirrored twin (the mirror weapon) and the "?" of a locked or missing one.</summary>
    public sealed class IconVisual
    {
        public required Image main;
        /// <summary>
        /// Enabled only for weapon 1, and only when the violet knife sprite was found.
        /// </summary>
        public required Image mirror;
        public required Text qLabel;
    }

    /// <summary>The anti-aliased 32 × 32 disc of the red dot, alpha clamp(16 − distance from the centre, 0, 1).</summary>
    public static Sprite CircleSprite()
    {
        // One texture serves every HUD until ResetStatics drops it.
        if (circleSprite is not null)
        {
            return circleSprite;
        }

        var texture = new Texture(32, 32, "HudDisc");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // Measured from the pixel's centre. Pixel (0, 15) lies about 15.51 from the middle
                // and gets alpha 0.49, the soft rim; corner (0, 0) lies about 21.9 away and clamps
                // to 0.
                var dx = x + 0.5f - 16f;
                var dy = y + 0.5f - 16f;
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, MathX.Clamp01(16f - MathF.Sqrt((dx * dx) + (dy * dy)))));
            }
        }

        texture.MarkChanged();
        return circleSprite = new Sprite(texture);
    }

    /// <summary>
    /// Only forgets the cached sprite, so the next CircleSprite call draws a new one.
    /// </summary>
    public static void ResetStatics() => circleSprite = null;

    /// <summary>
    /// Refresh calls this after its early return, so a level that hides the HUD builds nothing.
    /// </summary>
    private void EnsureBuilt()
    {
        if (built)
        {
            return;
        }

        // Collapse, ApplyIcon and ManualUpdate take this flag as proof that the parts below exist,
        // so none of them may run until this method has finished.
        built = true;
        LoadSprites();
        canvas = Engine.UI.CreateCanvas("WeaponSelectHudCanvas", sortingOrder, referenceResolution, ScalerMatch, Transform);
        scaler = canvas.GetComponent<CanvasScaler>();
        HudCanvas.FitOrientation(scaler, referenceResolution, Engine);
        // ApplyAlpha fades the whole HUD and switches its taps on and off through this one group.
        group = canvas.GameObject.AddComponent<CanvasGroup>();
        BuildIcon(canvas.Transform);
        BuildPanel(canvas.Transform);
    }

    private void LoadSprites()
    {
        neonSprites = new Sprite?[neonIconNames.Length];
        for (var i = 0; i < neonIconNames.Length; i++)
        {
            // Indexed by weapon number; weapons 0 and 1 load the same knife. A sprite that fails
            // to load stays null, and ApplyIconVisual then shows the "?" instead.
            neonSprites[i] = Engine.Assets.TryLoad<Sprite>(NeonIconPath + neonIconNames[i], out var sprite) ? sprite : null;
        }

        violetKnife = Engine.Assets.TryLoad<Sprite>(NeonIconPath + "neon_Knife_Violet", out var violet) ? violet : null;
    }

    private void BuildIcon(Transform parent)
    {
        var rect = Engine.UI.CreateElement("WeaponIcon", parent);
        rect.Place(new Vector2(0f, 1f), new Vector2(iconSize, iconSize), new Vector2(28f, -170f));
        iconRoot = rect;
        iconBg = rect.GameObject.AddComponent<Image>();
        iconBg.Color = Color.Clear;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = iconBg;
        button.OnClick += Expand;

        var holder = Engine.UI.CreateElement("IconBtnVisual", rect.Transform);
        // The picture is much smaller than the tap area: with iconSize 200 the holder is 100 wide
        // and the icon 72, while the button keeps the full 200.
        var half = iconSize * 0.5f;
        holder.Place(new Vector2(0f, 1f), new Vector2(half, half), Vector2.Zero);
        var holderImage = holder.GameObject.AddComponent<Image>();
        holderImage.Color = Color.Clear;
        holderImage.RaycastTarget = false;
        iconVisual = BuildIconVisual(holder.Transform, half * 0.72f, 0f);

        var dot = Engine.UI.CreateElement("RedDot", holder.Transform);
        dot.AnchorMin = new Vector2(1f, 1f);
        dot.AnchorMax = new Vector2(1f, 1f);
        dot.Pivot = new Vector2(1f, 1f);
        dot.SizeDelta = new Vector2(22f, 22f);
        // With anchor and pivot both in the holder's top-right corner, the dot sticks out by 2
        // units to the right and upwards.
        dot.AnchoredPosition = new Vector2(2f, 2f);
        redDot = dot.GameObject.AddComponent<Image>();
        redDot.Sprite = CircleSprite();
        redDot.Color = new Color(0.95f, 0.15f, 0.15f, 1f);
        redDot.RaycastTarget = false;
        // ApplyIcon turns it on while there are unseen weapons.
        dot.GameObject.SetActive(false);
    }

    private void BuildPanel(Transform parent)
    {
        var panel = Engine.UI.CreateElement("WeaponPanel", parent);
        panel.Stretch();
        panelRoot = panel.GameObject;

        // Weapon 0 takes the first place and the unlock order fills the rest, hence one slot more
        // than the order's length.
        var order = WeaponUnlockManager.BuildOrder(0);
        var n = order.Length + 1;
        // Six slots on 1080 units give (1080 − 72 − 40) / 6 ≈ 161.3, below the 168 limit; the
        // first centre is then at x ≈ −423.3 and the next about 169.3 further right. Five slots
        // would be held to 168.
        var size = SlotSizeFor(referenceResolution.X, n);
        var anchor = new Vector2(0.5f, anchorY);
        HudCanvas.MakeText(Engine, panel.Transform, "Text_SELECT WEAPON", FontResourcePath, "SELECT WEAPON", 40, new Color(1f, 1f, 1f, 0.85f), anchor, new Vector2(0f, (size / 2f) + 60f), new Vector2(700f, 60f));
        HudCanvas.MakeText(Engine, panel.Transform, "Text_TAP TO START", FontResourcePath, "TAP TO START", 28, new Color(1f, 1f, 1f, 0.5f), anchor, new Vector2(0f, -((size / 2f) + 44f)), new Vector2(700f, 60f));

        slots.Clear();
        for (var i = 0; i < n; i++)
        {
            var weapon = i == 0 ? 0 : order[i - 1];
            slots.Add(BuildSlot(panel.Transform, weapon, size, anchor, SlotX(size, n, i)));
        }

        // Expand shows the panel and Collapse hides it again.
        panelRoot.SetActive(false);
    }

    private Slot BuildSlot(Transform parent, int weapon, float size, Vector2 anchor, float x)
    {
        var rect = Engine.UI.CreateElement("Slot_" + weapon.ToString(System.Globalization.CultureInfo.InvariantCulture), parent);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = new Vector2(x, 0f);
        var bg = rect.GameObject.AddComponent<Image>();
        bg.Color = LockedColor;
        if (slotHitVerticalPad > 0f)
        {
            // A clear child reaches past the slot by slotHitVerticalPad at both ends, so a thumb
            // need not be exact: a slot of 161 units gets a strip 461 high, which also covers the
            // heights of the two texts. A pad of zero or less is left out.
            var pad = HudCanvas.MakeImage(Engine, rect.Transform, "HitPad", new Vector2(size, size + (2f * slotHitVerticalPad)), Vector2.Zero);
            pad.Color = Color.Clear;
            pad.RaycastTarget = true;
        }

        var outline = rect.GameObject.AddComponent<Outline>();
        // No outline until ApplySlots marks the equipped slot.
        outline.EffectColor = Color.Clear;
        outline.EffectDistance = Vector2.Zero;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;

        // Locked and owned slots keep the same dark background; the button's own tints would grey them.
        button.Colors = button.Colors with { DisabledColor = Color.White };
        // The handler carries the weapon number only; OnSlotClicked tests ownership at the tap, so
        // unlocks need no new handlers.
        var captured = weapon;
        button.OnClick += () => OnSlotClicked(captured);
        // Raised by 13 units to leave room for the label at the bottom.
        var icon = BuildIconVisual(rect.Transform, size * 0.62f, 13f);

        var labelRect = Engine.UI.CreateElement("Label", rect.Transform);
        labelRect.AnchorMin = new Vector2(0.5f, 0f);
        labelRect.AnchorMax = new Vector2(0.5f, 0f);
        labelRect.Pivot = new Vector2(0.5f, 0f);
        // As wide as the distance between two slot centres, so neighbouring labels meet without
        // overlapping.
        labelRect.SizeDelta = new Vector2(size + slotGap, 36f);
        labelRect.AnchoredPosition = new Vector2(0f, 18f);
        var label = labelRect.GameObject.AddComponent<Text>();
        label.Font = FontResourcePath;
        label.FontSize = 26;
        label.BestFit = true;
        label.MinSize = 10;
        label.MaxSize = 26;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 1f, 1f, 0.9f);
        label.RaycastTarget = false;
        return new Slot { weapon = weapon, bg = bg, label = label, button = button, outline = outline, icon = icon };
    }

    /// <summary>
    /// Both pictures start disabled, at the same size and place. ApplyIconVisual later enables
    /// either the main picture or the "?", never both, so it has to run before the visual is shown.
    /// </summary>
    private IconVisual BuildIconVisual(Transform parent, float size, float raise)
    {
        var main = HudCanvas.MakeImage(Engine, parent, "IconMain", new Vector2(size, size), new Vector2(0f, raise));
        main.PreserveAspect = true;
        main.Enabled = false;
        var mirror = HudCanvas.MakeImage(Engine, parent, "IconMirror", new Vector2(size, size), new Vector2(0f, raise));
        mirror.PreserveAspect = true;
        mirror.Enabled = false;
        var q = Engine.UI.CreateElement("QLabel", parent);
        q.Stretch();
        var text = q.GameObject.AddComponent<Text>();
        text.Font = FontResourcePath;
        text.FontSize = 44;
        text.Content = "?";
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1f, 1f, 1f, 0.95f);
        text.RaycastTarget = false;
        return new IconVisual { main = main, mirror = mirror, qLabel = text };
    }
}
