using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Knives;

public sealed partial class Knife
{
    private const float DefaultRimIntensity = 4f;

    private static readonly int phaseOffsetId = ShaderProperty.PropertyToId("_PhaseOffset");
    private static readonly int dissolveEnabledId = ShaderProperty.PropertyToId("_DissolveEnabled");
    private static readonly int dissolveAmountId = ShaderProperty.PropertyToId("_DissolveAmount");
    private static readonly int glitchEnabledId = ShaderProperty.PropertyToId("_GlitchEnabled");
    private static readonly int noiseIntensityId = ShaderProperty.PropertyToId("_NoiseIntensity");
    private static readonly int rimIntensityId = ShaderProperty.PropertyToId("_RimIntensity");
    private static int phaseCounter;

    /// <summary>Material given to a deflected knife once it rests.</summary>
    public Material? settledMaterial;

    /// <summary>Material swapped in for the kick-out dissolve.</summary>
    public Material? dissolveMaterial;

    private Renderer[]? dissolveRenderers;
    private float[]? rimDefaults;
    private MaterialPropertyBlock? dissolvePropBlock;
    private TrailRenderer? trail;
    private bool dissolveActive;
    private float dissolveElapsed;
    private bool kickoutActive;
    private float kickoutElapsed;

    /// <summary>True from <see cref="BeginKickoutDissolve"/> until the knife destroys itself.</summary>
    public bool IsDissolving => kickoutActive;

    /// <summary>An unlaunched knife needs its owner's update only while an effect runs on it.</summary>
    public bool RequiresManualUpdate => dissolveActive || kickoutActive || (chainOnHit && !launched && !stuck);

    /// <summary>The trail is laying down points (never for boomerangs; off past the cull distance).</summary>
    public bool TrailEmitting => trail is { emitting: true } t && t.Enabled;

    public TrailRenderer? Trail => trail;

    public Material? SettledMaterial => settledMaterial;

    public Material? DissolveMaterial => dissolveMaterial;

    /// <summary>Dissolve amount of the running kick-out, 0–1.</summary>
    public float DissolveAmount { get; private set; }

    /// <summary>
    /// The alternative look (the mirror copy, the reveal): a given <paramref name="blade"/> replaces
    /// every renderer's material; given <paramref name="settled"/> and <paramref name="dissolve"/>
    /// replace the settled and dissolve materials.
    /// </summary>
    public void ApplyAltVisual(Material? blade, Material? settled, Material? dissolve)
    {
        if (blade is not null)
        {
            var renderers = Renderers();
            for (var i = 0; i < renderers.Length; i++)
            {
                renderers[i].SharedMaterial = blade;
            }
        }

        if (settled is not null)
        {
            settledMaterial = settled;
        }

        if (dissolve is not null)
        {
            dissolveMaterial = dissolve;
        }
    }

    /// <summary>
    /// An excess pending knife crumbles away over <see cref="kickoutDissolveDuration"/> real
    /// seconds, then destroys itself; its body stops and its trigger and trail switch off at once.
    /// </summary>
    public void BeginKickoutDissolve()
    {
        if (kickoutActive)
        {
            return;
        }

        kickoutElapsed = 0f;
        kickoutActive = true;
        dissolveActive = false;
        DissolveAmount = 0f;
        var renderers = Renderers();
        if (dissolveMaterial is not null)
        {
            for (var i = 0; i < renderers.Length; i++)
            {
                renderers[i].SharedMaterial = dissolveMaterial;
            }
        }

        WriteToAll(glitchEnabledId, 1f, noiseIntensityId, 1f);
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }

        if (trigger is not null)
        {
            trigger.Enabled = false;
        }

        if (trail is not null)
        {
            trail.emitting = false;
            trail.Enabled = false;
        }
    }

    private static void ResetVisualStatics() => phaseCounter = 0;

    // Every renderer below the knife, inactive ones included, except trails; built once.
    private Renderer[] Renderers()
    {
        if (dissolveRenderers is not null)
        {
            return dissolveRenderers;
        }

        var all = GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        var kept = new List<Renderer>(all.Count);
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not TrailRenderer)
            {
                kept.Add(all[i]);
            }
        }

        dissolveRenderers = kept.ToArray();
        dissolvePropBlock = new MaterialPropertyBlock();
        return dissolveRenderers;
    }

    private void ApplyVisualPhaseOffset()
    {
        var n = phaseCounter++;
        var renderers = Renderers();
        var offset = (n * 7.13f) + (EngineRandom() * 50f);
        for (var i = 0; i < renderers.Length; i++)
        {
            if (renderers[i].SharedMaterial is { } material && material.HasProperty(phaseOffsetId))
            {
                WriteTo(renderers[i], phaseOffsetId, offset);
            }
        }
    }

    private float EngineRandom() => Engine.Random.Stream(VisualRandomConcern).Value;

    private void BeginSpawnRimBoost()
    {
        if (spawnDissolveDuration <= 0f)
        {
            return;
        }

        dissolveActive = true;
        dissolveElapsed = 0f;
        if (rimDefaults is null)
        {
            var renderers = Renderers();
            rimDefaults = new float[renderers.Length];
            for (var i = 0; i < renderers.Length; i++)
            {
                rimDefaults[i] = renderers[i].SharedMaterial is { } material && material.HasProperty(rimIntensityId)
                    ? material.GetFloat(rimIntensityId)
                    : DefaultRimIntensity;
            }
        }

        ApplyRimBoost(spawnRimBoostMultiplier);
    }

    private void ApplyRimBoost(float multiplier)
    {
        var renderers = Renderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            WriteTo(renderers[i], rimIntensityId, rimDefaults![i] * multiplier);
        }
    }

    private void TickSpawnDissolve()
    {
        if (!dissolveActive)
        {
            return;
        }

        dissolveElapsed += Engine.Time.UnscaledDeltaTime;
        var t = MathX.Clamp01(dissolveElapsed / MathF.Max(spawnDissolveDuration, 0.0001f));
        if (t >= 1f)
        {
            dissolveActive = false;
            ApplyRimBoost(1f);
            return;
        }

        ApplyRimBoost(spawnRimBoostMultiplier + ((1f - spawnRimBoostMultiplier) * t * t));
    }

    // Real time, so hit stop and slow motion cannot leave a kicked-out knife hanging.
    private void TickKickoutDissolve()
    {
        kickoutElapsed += Engine.Time.UnscaledDeltaTime;
        var t = MathX.Clamp01(kickoutElapsed / MathF.Max(kickoutDissolveDuration, 0.0001f));
        DissolveAmount = MathF.Pow(t, 0.7f);
        if (t >= 1f)
        {
            kickoutActive = false;
            DissolveAmount = 1f;
            WriteToAll(dissolveEnabledId, 1f, dissolveAmountId, 1f);
            WriteToAll(glitchEnabledId, 0f, noiseIntensityId, 0f);
            SelfDestruct();
            return;
        }

        WriteToAll(dissolveEnabledId, 1f, dissolveAmountId, DissolveAmount);
        WriteToAll(glitchEnabledId, 1f, noiseIntensityId, 1f - (0.5f * t));
        if (visual is not null)
        {
            // The shaders here have no dissolve pass, so the blade also shrinks as it crumbles.
            visual.LocalScale = new Vector3(1f - (0.85f * DissolveAmount));
        }
    }

    private void WriteToAll(int firstId, float first, int secondId, float second)
    {
        var renderers = Renderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            WriteTo(renderers[i], firstId, first);
            WriteTo(renderers[i], secondId, second);
        }
    }

    private void WriteTo(Renderer renderer, int id, float value)
    {
        var block = dissolvePropBlock!;
        renderer.GetPropertyBlock(block);
        block.SetFloat(id, value);
        renderer.SetPropertyBlock(block);
    }

    private void TickCrackle()
    {
    }

    private void StopCrackle()
    {
    }

    private void FindTrail()
    {
        trail = GetComponentInChildren<TrailRenderer>(includeInactive: true);
        if (trail is not null)
        {
            trail.emitting = false;
            trail.Enabled = false;
        }
    }

    private void StartTrail()
    {
        if (trail is null)
        {
            return;
        }

        if (returnsToPlayer)
        {
            trail.emitting = false;
            trail.Enabled = false;
            return;
        }

        trail.Clear();
        trail.Enabled = true;
        trail.emitting = true;
    }

    private void StopTrail()
    {
        if (trail is not null)
        {
            trail.emitting = false;
        }
    }

    private void CullTrail(Vector3 p)
    {
        if (trail is { emitting: true } && trailCullDistance > 0f && Vector3.DistanceSquared(p, launchPos) > trailCullDistance * trailCullDistance)
        {
            trail.emitting = false;
        }
    }
}
