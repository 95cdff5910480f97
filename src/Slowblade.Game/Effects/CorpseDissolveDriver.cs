/*
 * Dissolves a corpse after a single call to Begin. Begin resets the clock, puts a private material
 * copy on each renderer below that has the dissolve property, and lists the copies. Update then
 * writes one common amount into the listed copies each frame. Nothing here removes the corpse or
 * the component once Amount reaches 1; the amount just stays there until the component is
 * destroyed and its copies with it.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Effects;

/// <summary>
/// Burns a corpse away: every renderer below whose material can dissolve gets its own copy with
/// the dissolve switched on, and the amount rises from 0 to 1 over the duration in real seconds.
/// The copies belong to the driver and die with it; a second <see cref="Begin"/> destroys the first
/// copies before making new ones.
/// </summary>
public sealed class CorpseDissolveDriver : Component, IUpdatable
{
    private static readonly int enabledId = ShaderProperty.PropertyToId("_DissolveEnabled");
    private static readonly int amountId = ShaderProperty.PropertyToId("_DissolveAmount");

    public float duration = 1f;

    private readonly List<Material> dissolveClones = new();
    private float age;
    private bool started;

    public float Amount { get; private set; }

    public int CloneCount => dissolveClones.Count;

    public void Begin(float dissolveDuration)
    {
        age = 0f;
        Amount = 0f;
        // The lower limit keeps the division in Update away from zero, so a duration of 0 ends
        // after a hundredth of a second.
        duration = MathF.Max(dissolveDuration, 0.01f);
        DestroyClones();
        Sfx.PlayCorpseDissolve();
        foreach (var renderer in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // A renderer with no material, or one whose material lacks _DissolveEnabled, keeps its
            // look and is not listed.
            if (renderer.SharedMaterial is not { } source || !source.HasProperty(enabledId))
            {
                continue;
            }

            // The search goes up through the parents, so a mesh nested inside a knife or shield
            // counts too. It gets 0 for _YBias and 0.5 for _BodyHeight, where the body gets 0.55
            // and 1.8.
            var accessory = renderer.GetComponentInParent<Knife>(includeInactive: true) is not null
                || renderer.GetComponentInParent<ShieldDeflector>(includeInactive: true) is not null;
            var clone = new Material(source);
            clone.SetFloat(enabledId, 1f);
            clone.SetFloat(amountId, 0f);
            SetIfPresent(clone, "_NoiseScale", 4f);
            SetIfPresent(clone, "_YBias", accessory ? 0f : 0.55f);
            if (clone.HasProperty("_EdgeColor"))
            {
                clone.SetColor("_EdgeColor", new Engine.Mathematics.Color(8f, 5.5f, 0.6f, 1f));
            }

            SetIfPresent(clone, "_EdgeWidth", 0.08f);
            SetIfPresent(clone, "_EmissionBoost", 10f);
            SetIfPresent(clone, "_BodyHeight", accessory ? 0.5f : 1.8f);
            renderer.SharedMaterial = clone;
            dissolveClones.Add(clone);
        }

        started = true;
    }

    public void Update()
    {
        // Before Begin the clock must stand still, or Amount would rise with nothing dissolving.
        if (!started)
        {
            return;
        }

        age += Engine.Time.UnscaledDeltaTime;
        Amount = Math.Clamp(age / duration, 0f, 1f);
        for (var i = 0; i < dissolveClones.Count; i++)
        {
            dissolveClones[i].SetFloat(amountId, Amount);
        }
    }

    protected override void OnDestroy() => DestroyClones();

    private static void SetIfPresent(Material material, string name, float value)
    {
        if (material.HasProperty(name))
        {
            material.SetFloat(name, value);
        }
    }

    private void DestroyClones()
    {
        for (var i = 0; i < dissolveClones.Count; i++)
        {
            dissolveClones[i].Destroy();
        }

        dissolveClones.Clear();
    }
}
