using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Knives;

/// <summary>Where a lightning knife's shock starts; it does not chain to other enemies yet.</summary>
public static class LightningChain
{
    /// <summary>
    /// Shocks <paramref name="origin"/> for 0.35 s unless it is dead, and does nothing else: no
    /// damage and no hops. The other parameters are the chain's settings, taken and not yet used.
    /// </summary>
    public static void Strike(Enemy origin, Vector3 hitPoint, float damage, float falloff, float radius, int count, int volleyId, Knife? sourceKnife)
    {
        if (!origin.dead)
        {
            origin.TriggerShock(0.35f);
        }
    }
}
