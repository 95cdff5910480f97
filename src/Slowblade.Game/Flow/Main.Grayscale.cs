/*
 * Greys or restores the picture through one high-priority saturation volume under this object,
 * which stays in place afterwards and only has its weight switched between 0 and 1.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Flow;

public sealed partial class Main
{
    private SaturationVolume? weaponSelectDesatVolume;

    private void ApplyWeaponSelectGrayscale(bool on)
    {
        // Built on first use, and again if it was destroyed.
        if (!weaponSelectDesatVolume.IsAlive())
        {
            var holder = Engine.Scene.CreateObject("WeaponSelectDesat", Transform);
            weaponSelectDesatVolume = holder.AddComponent<SaturationVolume>();
            weaponSelectDesatVolume.priority = 1000f;
            weaponSelectDesatVolume.saturation = 0f;
        }

        weaponSelectDesatVolume.weight = on ? 1f : 0f;
    }
}
