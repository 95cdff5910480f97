using System.Numerics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Enemies;

/// <summary>
/// An enemy in metal: knives glance off it without harm or flinch, except every
/// <see cref="stickEvery"/>-th knife to reach it, which sticks and deals <see cref="stickEvery"/>
/// damage whatever the knife's own. Hits that are not knives (lightning without a knife, a blast,
/// a pit) keep their damage. A count below 1 is taken as 1, so every knife sticks.
/// </summary>
public class EnemyMetal : Enemy
{
    public int stickEvery = 20;

    /// <summary>The sheen its body is drawn with; the shared metal look when none.</summary>
    public Material? metalMaterial;

    [NonSerialized]
    public int knifeHits;

    [NonSerialized]
    public bool lastHitWasStick = true;

    public override bool CanEscape => false;

    public override bool UsesInjuredMotion => false;

    /// <summary>Knives per sticking knife, at least 1.</summary>
    public int StickEvery => Math.Max(1, stickEvery);

    /// <summary>Knives still to glance off before one sticks.</summary>
    public int KnivesToNextStick => StickEvery - 1 - (knifeHits % StickEvery);

    public override bool DeflectsKnife(Knife knife) => (knifeHits + 1) % StickEvery != 0;

    public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
    {
        if (dead)
        {
            return false;
        }

        var stick = true;
        if (sourceKnife is not null)
        {
            knifeHits++;
            stick = knifeHits % StickEvery == 0;
            damage = stick ? StickEvery : 0;
        }

        lastHitWasStick = stick;
        return base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife);
    }

    protected override void OnNonLethalHit(Vector3 hitDirection)
    {
        if (lastHitWasStick)
        {
            base.OnNonLethalHit(hitDirection);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        metalMaterial ??= EffectMaterials.Get(Engine, EffectMaterials.Metal);
        if (metalMaterial is null)
        {
            return;
        }

        var renderers = CollectBodyRenderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].SharedMaterial = metalMaterial;
        }
    }
}
