using Slowblade.Engine.Core;
using Slowblade.Engine.Templates;
using Slowblade.Game.Sounds;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Players;

public partial class Player
{
    public Template? mirrorKnifePrefab;
    public Template? homingShurikenPrefab;
    public Template? lightningKnifePrefab;
    public Template? boomerangPrefab;
    public Template? fireKnifePrefab;
    public Template? bombKnifePrefab;

    /// <summary>When 0 or more, the level forces this weapon slot whatever is owned (out of range: the knife).</summary>
    public int debugWeaponOverride = -1;

    private int currentWeaponIndex;

    /// <summary>The equipped <see cref="WeaponSlot"/>.</summary>
    public int CurrentWeaponIndex => currentWeaponIndex;

    /// <summary>
    /// One row of the weapon table: the template given to the spawner (none: its own default),
    /// mirror mode, the spawner's pending limit and the gauge's knives per bullet time.
    /// </summary>
    public readonly record struct WeaponVariant(Template? Template, bool Mirror, int PendingLimit, int Budget);

    public WeaponVariant VariantFor(int slot) => slot switch
    {
        (int)WeaponSlot.Mirror => new(mirrorKnifePrefab, true, 40, 20),
        (int)WeaponSlot.HomingShuriken => new(homingShurikenPrefab, false, 30, 30),
        (int)WeaponSlot.Lightning => new(lightningKnifePrefab, false, 30, 30),
        (int)WeaponSlot.Boomerang => new(boomerangPrefab, false, 10, 10),
        (int)WeaponSlot.Fire => new(fireKnifePrefab, false, 20, 20),
        (int)WeaponSlot.Bomb => new(bombKnifePrefab, false, 30, 30),
        _ => new(null, false, 30, 30),
    };

    /// <summary>Equips an owned slot 0–6; anything else changes nothing (read <see cref="CurrentWeaponIndex"/> for the result).</summary>
    public void EquipWeapon(int index)
    {
        if (index is < 0 or > (int)WeaponSlot.Bomb || !IsSlotUnlocked(index))
        {
            return;
        }

        currentWeaponIndex = index;
        ApplyKnifeVariant();
    }

    /// <summary>The knife template that represents <paramref name="slot"/> in the reveal cinematic, or none.</summary>
    public Template? GetWeaponDisplayPrefab(int slot) => slot switch
    {
        (int)WeaponSlot.Mirror => mirrorKnifePrefab ?? DefaultDisplayPrefab,
        (int)WeaponSlot.HomingShuriken => homingShurikenPrefab,
        (int)WeaponSlot.Lightning => lightningKnifePrefab,
        (int)WeaponSlot.Boomerang => boomerangPrefab,
        (int)WeaponSlot.Fire => fireKnifePrefab,
        (int)WeaponSlot.Bomb => bombKnifePrefab,
        _ => DefaultDisplayPrefab,
    };

    private Template? DefaultDisplayPrefab => spawner.IsAlive() ? spawner.DefaultKnifePrefab : null;

    private int ChooseStartWeapon()
    {
        if (debugWeaponOverride >= 0)
        {
            return debugWeaponOverride < 7 ? debugWeaponOverride : 0;
        }

        var saved = GlobalEquippedWeapon is >= 0 and <= (int)WeaponSlot.Bomb ? GlobalEquippedWeapon : 0;
        return IsSlotUnlocked(saved) ? saved : 0;
    }

    // The gauge reset inside cannot end a bullet time, so a change that interrupts one restores
    // normal time and silences the slow-enter sound here; the pending knives are the spawner's.
    private void ApplyKnifeVariant()
    {
        if (!spawner.IsAlive())
        {
            return;
        }

        var row = VariantFor(currentWeaponIndex);
        spawner.SetKnifePrefab(row.Template);
        spawner.SetMirrorMode(row.Mirror);
        spawner.SetWeaponSlot(currentWeaponIndex);
        spawner.WeaponConcurrentOverride = row.PendingLimit;
        if (!bulletTime.IsAlive())
        {
            return;
        }

        var interrupted = bulletTime.CurrentState == BulletTimeManager.State.Active;
        bulletTime.WeaponMaxOverride = row.Budget;
        bulletTime.ManualReset();
        if (interrupted)
        {
            Sfx.StopSlowEnter();
            if (InputEnabled)
            {
                TimeController.SetNormal();
            }
        }
    }
}
