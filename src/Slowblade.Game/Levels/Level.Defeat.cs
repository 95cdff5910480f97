/*
 * Holds the visual side of the level's defeat: a particle burst when it begins, and a desaturation
 * volume created on the defeat overlay at weight 0, then raised step by step as the sequence
 * advances.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;

namespace Slowblade.Game.Levels;

public sealed partial class Level
{
    /// <summary>Material of the defeat particle burst; unset, the shared glowing red of <see cref="EffectMaterials.DefeatBurst"/>.</summary>
    public Material? deathParticleMaterial;

    private SaturationVolume? deathDesatVolume;

    public SaturationVolume? DeathDesatVolume => deathDesatVolume;

    private void CreateGreyOut(GameObject overlay)
    {
        deathDesatVolume = overlay.AddComponent<SaturationVolume>();
        deathDesatVolume.weight = 0f;
        deathDesatVolume.priority = 1000f;
        deathDesatVolume.saturation = 0f;
    }

    /// <summary>
    /// Does nothing until CreateGreyOut has run, or once the volume has been destroyed.
    /// </summary>
    private void ApplyGreyOut(float weight)
    {
        if (deathDesatVolume.IsAlive())
        {
            deathDesatVolume.weight = weight;
        }
    }

    private void BurstDefeatParticles()
    {
        var material = deathParticleMaterial ?? EffectMaterials.Get(Engine, EffectMaterials.DefeatBurst);
        // Without a player there is no position to burst from; without a material the burst is
        // skipped and the defeat goes on.
        if (Player is not null && material is not null)
        {
            BloodParticle.Burst(Player.Transform.Position + new Vector3(0f, 1f, 0f), deathParticleCount, deathParticleSpeed, material, deathParticleLifetime, deathParticleSize);
        }
    }
}
