/*
 * Connects the weapon HUD with the level's player, the progress record and analytics. HUD
 * callbacks change the equipped slot or the pause state and save the progress, while
 * RefreshWeaponHud pushes the current state the other way. The weaponSelectFrozen flag pairs the
 * panel's opening with its closing, and LoadLevel also lifts a freeze that is still on. LoadLevel
 * clears the three sent flags too, which limits their events to one per loaded level. The popup
 * routine at the end serves the level cycle in weapon distribution mode 1.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Routines;
using Slowblade.Engine.UI;
using Slowblade.Game.Hud;
using Slowblade.Game.Players;
using Slowblade.Game.Progress;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Flow;

public sealed partial class Main
{
    public const string FontPath = "Fonts/BebasNeue-Regular";

    /// <summary>Sorting order of the simple new-weapon popup.</summary>
    public const int SimpleWeaponGetSortingOrder = 258;

    /// <summary>
    /// Indexed by weapon slot, so reordering the names changes what analytics reports for a slot.
    /// </summary>
    private static readonly string[] weaponKeyNames = ["knife", "mirror", "shuriken", "bolt", "boomerang", "fire", "bomb"];

    /// <summary>The "weapon" analytics value of a slot; "unknown" for any other value.</summary>
    public static string WeaponKeyName(int slot) => slot >= 0 && slot < weaponKeyNames.Length ? weaponKeyNames[slot] : "unknown";

    public void RefreshWeaponHud()
    {
        if (weaponSelectHud is null)
        {
            return;
        }

        var distMode = Player.GlobalWeaponDistMode;
        // The level's player knows the weapon in hand; the static value stands in while there is
        // none.
        var equipped = LevelPlayer is { } player ? player.CurrentWeaponIndex : Player.GlobalEquippedWeapon;
        // Owned bits not yet seen: unlocked 0b0111 with seen 0b0011 leaves 0b0100, so there is
        // something new. Modes of 0 and below never report it.
        var hasNew = distMode > 0 && userData is not null && (userData.unlockedWeapons & ~userData.seenUnlockedMask) != 0;
        weaponSelectHud.Refresh(distMode, Player.GlobalAlwaysShowUI, Player.GlobalUnlockedMask, equipped, hasNew);
    }

    /// <summary>Equips what the HUD picked (the player refuses locked slots) and keeps the result.</summary>
    public void OnWeaponSelectedFromHud(int weapon)
    {
        if (LevelPlayer is not { } player)
        {
            return;
        }

        player.EquipWeapon(weapon);
        // Read back from the player instead of using the argument, so a refused pick is not stored
        // as equipped.
        Player.GlobalEquippedWeapon = player.CurrentWeaponIndex;
        if (userData is not null)
        {
            userData.equippedWeapon = player.CurrentWeaponIndex;
        }

        SaveUserData();
    }

    public void OnWeaponPanelOpened()
    {
        if (userData is not null)
        {
            // Opening the panel marks every owned weapon as seen, so the next refresh reports
            // nothing new until another unlock.
            userData.seenUnlockedMask = userData.unlockedWeapons;
        }

        SaveUserData();
        // Pause and grey change only together with this flag, so a repeated open does not pause
        // again.
        if (!weaponSelectFrozen)
        {
            weaponSelectFrozen = true;
            TimeController.SetPaused(true);
            SetWeaponSelectGrayscale(true);
        }

        if (!weaponPanelOpenSent)
        {
            weaponPanelOpenSent = true;
            SendWeaponEvent("mv_weapon_panel_open");
        }
    }

    /// <summary>
    /// Lifts only a freeze the panel set; without one, a pause made elsewhere stays untouched.
    /// </summary>
    public void OnWeaponPanelClosed()
    {
        if (weaponSelectFrozen)
        {
            weaponSelectFrozen = false;
            TimeController.SetPaused(false);
            SetWeaponSelectGrayscale(false);
        }
    }

    public void OnWeaponUiShown()
    {
        if (!weaponUiShownSent)
        {
            weaponUiShownSent = true;
            SendWeaponEvent("mv_weapon_ui_shown");
        }
    }

    public void OnKnifeHitEnemy()
    {
        // The HUD hears of every hit, but the event goes out only for the first since the level
        // was loaded, with the weapon equipped at that moment.
        weaponSelectHud?.NotifyKnifeHitEnemy();
        if (!weaponUseSent)
        {
            weaponUseSent = true;
            SendWeaponEvent("mv_weapon_use", LevelPlayer is { } player ? player.CurrentWeaponIndex : Player.GlobalEquippedWeapon);
        }
    }

    /// <summary>The debug menu's grant-weapon button: owns the next weapon of the unlock order, without a reveal or an event.</summary>
    public void OnDebugGrantWeapon()
    {
        if (userData is null)
        {
            return;
        }

        // Wave unlocks and the new-weapon mark both need a mode above 0. Mode 2 takes the full
        // reveal instead of the simple popup, and does not equip the weapon automatically as mode
        // 3 does.
        if (Player.GlobalWeaponDistMode <= 0)
        {
            Player.GlobalWeaponDistMode = 2;
        }

        if (!WeaponUnlockManager.TryUnlockNext(userData, out _))
        {
            Engine.Log.Info("<color=yellow>[DebugGrant] 配布武器は全て付与済み</color>", this);
            return;
        }

        // RefreshWeaponHud reads this static mask, not the progress record, so it must be updated
        // first.
        Player.GlobalUnlockedMask = userData.unlockedWeapons;
        SaveUserData();
        RefreshWeaponHud();
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=lime>[DebugGrant] 武器付与 → 所持 {0} 本 (mask={1})</color>", userData.wavesCleared, userData.unlockedWeapons), this);
    }

    /// <summary>
    /// Without a started service the event is dropped, not queued; callers have already set their
    /// sent flag, so it is not tried again in that level.
    /// </summary>
    public void SendWeaponEvent(string eventName)
    {
        if (systemService.IsAlive() && systemService.IsStarted)
        {
            systemService.Analytics.AddEvent(eventName);
        }
    }

    public void SendWeaponEvent(string eventName, int weaponSlot)
    {
        if (systemService.IsAlive() && systemService.IsStarted)
        {
            systemService.Analytics.AddEvent(eventName, new Analytics.Param("weapon", WeaponKeyName(weaponSlot)));
        }
    }

    /// <summary>The simple new-weapon popup: "NEW WEAPON!" and the weapon's name fade in, hold and fade out on real time.</summary>
    public IEnumerator CoSimpleWeaponGet(int slot)
    {
        var canvas = Engine.UI.CreateCanvas("SimpleWeaponGet", SimpleWeaponGetSortingOrder, CanvasScaler.DefaultReferenceResolution, 0f, Transform);
        var go = canvas.GameObject;
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        MakeSimpleGetText(go.Transform, FontPath, "NEW WEAPON!", 70, new Vector2(0f, 90f), Color.White);
        MakeSimpleGetText(go.Transform, FontPath, WeaponSelectHud.GetSlotLabel(slot), 120, new Vector2(0f, -40f), WeaponSelectHud.GetSlotColor(slot));
        // The finally block removes the canvas after the fade-out, on an exception, and when the
        // enumerator is disposed midway.
        try
        {
            var t = 0f;
            while (t < 0.25f)
            {
                t += Engine.Time.UnscaledDeltaTime;
                // Reaches full alpha after 0.25 s: at t = 0.1 it is 0.4. The clamp absorbs the
                // overshoot of the last frame.
                group.Alpha = MathX.Clamp01(t * 4f);
                yield return null;
            }

            group.Alpha = 1f;
            yield return new WaitForSecondsRealtime(1.1f);
            t = 0f;
            while (t < 0.35f)
            {
                t += Engine.Time.UnscaledDeltaTime;
                // Falls from 1 to 0 over 0.35 s: at t = 0.07 the alpha is 0.8. With the fade-in
                // and the hold, the popup lasts about 1.7 s, whatever the time scale.
                group.Alpha = MathX.Clamp01(1f - (t / 0.35f));
                yield return null;
            }
        }
        finally
        {
            GameObject.Destroy(go);
        }
    }

    /// <summary>A centred, outlined text of 900 × 180 canvas units at <paramref name="offset"/>; not a raycast target.</summary>
    public Text MakeSimpleGetText(Transform parent, string? font, string text, int size, Vector2 offset, Color color)
    {
        var rect = Engine.UI.CreateElement("GetText", parent);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 180f), offset);
        var label = rect.GameObject.AddComponent<Text>();
        label.Font = font;
        label.FontSize = size;
        label.Content = text;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        var outline = rect.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0f, 0f, 0f, 0.7f);
        outline.EffectDistance = new Vector2(3f, -3f);
        return label;
    }

    /// <summary>Greys the whole picture while the weapon panel holds the game paused.</summary>
    public void SetWeaponSelectGrayscale(bool on) => ApplyWeaponSelectGrayscale(on);
}
