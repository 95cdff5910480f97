using System.Numerics;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Knives;

/// <summary>The chain of shocks a lightning knife starts at its victim.</summary>
public static class LightningChain
{
    /// <summary>Shocks the struck enemy; the hops to its neighbours arrive with the lightning weapon.</summary>
    public static void Strike(Enemy origin, Vector3 hitPoint, float damage, float falloff, float radius, int count, int volleyId, Knife? sourceKnife)
    {
        if (!origin.dead)
        {
            origin.TriggerShock(0.35f);
        }
    }
}
