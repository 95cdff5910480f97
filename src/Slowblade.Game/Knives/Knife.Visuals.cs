/*
 * Drives a knife's cosmetic effects: the spawn rim flash, the kick-out dissolve, the cell-by-cell
 * reveal, the cooling glow, the crackle sparks and the trail. Begin methods set a flag and zero a
 * clock, and the matching Tick methods advance it in unscaled time and push the new values to the
 * renderers. Numeric effects go through a property block, so the shared materials keep their own
 * values. Renderers() builds both the renderer list and that block, so it has to run before
 * WriteTo; Init sees to this through ApplyVisualPhaseOffset. The kick-out is the one effect that
 * ends the knife, by calling SelfDestruct.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Knives;

public sealed partial class Knife
{
    /// <summary>
    /// Rim base for a renderer with no material or a material without the rim property.
    /// </summary>
    private const float DefaultRimIntensity = 4f;

    private static readonly int phaseOffsetId = ShaderProperty.PropertyToId("_PhaseOffset");
    private static readonly int dissolveEnabledId = ShaderProperty.PropertyToId("_DissolveEnabled");
    private static readonly int dissolveAmountId = ShaderProperty.PropertyToId("_DissolveAmount");
    private static readonly int glitchEnabledId = ShaderProperty.PropertyToId("_GlitchEnabled");
    private static readonly int noiseIntensityId = ShaderProperty.PropertyToId("_NoiseIntensity");
    private static readonly int rimIntensityId = ShaderProperty.PropertyToId("_RimIntensity");
    private static readonly int edgeColorId = ShaderProperty.PropertyToId("_EdgeColor");
    private static readonly int yBiasId = ShaderProperty.PropertyToId("_YBias");
    private static readonly int bodyHeightId = ShaderProperty.PropertyToId("_BodyHeight");
    private static readonly int noiseScaleId = ShaderProperty.PropertyToId("_NoiseScale");
    /// <summary>
    /// Shared by the knives; each Init takes the next number, which spreads their phase offsets.
    /// </summary>
    private static int phaseCounter;

    /// <summary>Real seconds a settled knife takes to cool.</summary>
    public const float CoolFadeDuration = 0.4f;

    private const int CrackleCount = 2;
    /// <summary>
    /// Segments per spark; a line needs one point more, so 8 here.
    /// </summary>
    private const int CrackleSeg = 7;
    private const float CrackleHz = 28f;
    /// <summary>
    /// Local z range of a spark: 0.57 units from start to end, about 0.081 per segment.
    /// </summary>
    private const float CrackleStartZ = -0.16f;
    private const float CrackleEndZ = 0.41f;
    private const float CrackleAmp = 0.035f;

    /// <summary>Material given to a deflected knife once it rests.</summary>
    public Material? settledMaterial;

    /// <summary>Material swapped in for the kick-out dissolve.</summary>
    public Material? dissolveMaterial;

    /// <summary>
    /// Cached on first use, so children created later, such as the crackle lines, are not in it.
    /// </summary>
    private Renderer[]? dissolveRenderers;
    /// <summary>
    /// Unboosted rim values, index for index with dissolveRenderers.
    /// </summary>
    private float[]? rimDefaults;
    /// <summary>
    /// One block reused for the renderers in turn; WriteTo reloads it each time so values do not
    /// leak from one to the next.
    /// </summary>
    private MaterialPropertyBlock? dissolvePropBlock;
    private TrailRenderer? trail;
    /// <summary>
    /// Marks the spawn rim boost only; the kick-out dissolve runs on kickoutActive.
    /// </summary>
    private bool dissolveActive;
    private float dissolveElapsed;
    private bool kickoutActive;
    private float kickoutElapsed;
    private bool coolFading;
    private float coolElapsed;
    /// <summary>
    /// Edge colour and cell count of the last reveal call, reused by the overloads that leave them
    /// out.
    /// </summary>
    private Color revealEdgeColor = new(8f, 5.5f, 0.6f, 1f);
    private int revealTargetCells = 14;
    private LineRenderer[]? crackleLines;
    /// <summary>
    /// Last crackle step drawn; -1 matches no step of a non-negative clock, so the first tick draws
    /// at once.
    /// </summary>
    private long crackleStep = -1;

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

    /// <summary>The settled knife is cooling; "_Cool" is <see cref="CoolAmount"/>.</summary>
    public bool IsCoolFading => coolFading;

    /// <summary>
    /// Rises linearly from 0 to 1 and stays at 1 after the fade, until BeginCoolFade resets it.
    /// </summary>
    public float CoolAmount { get; private set; }

    /// <summary>Rim multiplier of the spawn boost last written (1 when none runs).</summary>
    public float RimBoost { get; private set; } = 1f;

    /// <summary>Glitch intensity of the running kick-out (0 when none).</summary>
    public float GlitchIntensity { get; private set; }

    /// <summary>The crackle lines of a hanging lightning knife, none once it is launched.</summary>
    public IReadOnlyList<LineRenderer>? CrackleLines => crackleLines;

    public Color RevealEdgeColor => revealEdgeColor;

    public int RevealTargetCells => revealTargetCells;

    /// <summary>
    /// The alternative look (the mirror copy, the reveal): a given <paramref name="blade"/> replaces
    /// every renderer's material; given <paramref name="settled"/> and <paramref name="dissolve"/>
    /// replace the settled and dissolve materials.
    /// </summary>
    public void ApplyAltVisual(Material? blade, Material? settled, Material? dissolve)
    {
        // Only the blade material shows at once; the other two are stored, and the dissolve one is
        // read when a kick-out begins.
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
        // A repeated call must not restart the clock, or the knife's destruction would be put off.
        if (kickoutActive)
        {
            return;
        }

        kickoutElapsed = 0f;
        kickoutActive = true;
        // Stops the spawn boost where it is, so the rim keeps the last value written.
        dissolveActive = false;
        DissolveAmount = 0f;
        var renderers = Renderers();
        // Without a dissolve material the knife keeps its look, but the timer still runs and
        // destroys it.
        if (dissolveMaterial is not null)
        {
            for (var i = 0; i < renderers.Length; i++)
            {
                renderers[i].SharedMaterial = dissolveMaterial;
            }
        }

        GlitchIntensity = 1f;
        // Full glitch shows before the first tick; the dissolve amount is first written by
        // TickKickoutDissolve.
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

    /// <summary>
    /// After this the next knife counts from 0 again.
    /// </summary>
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
            // Trails stay out so that material swaps and blade properties do not reach them.
            if (all[i] is not TrailRenderer)
            {
                kept.Add(all[i]);
            }
        }

        dissolveRenderers = kept.ToArray();
        // Created together with the list, which is why a call to Renderers() guarantees WriteTo
        // its block.
        dissolvePropBlock = new MaterialPropertyBlock();
        return dissolveRenderers;
    }

    /// <summary>
    /// Gives the knife's renderers one common offset so that knives do not animate in step. The
    /// counter separates successive knives and the random part breaks up the regular spacing: n = 2
    /// with a draw of 0.5 gives 14.26 + 25 = 39.26.
    /// </summary>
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
        // A duration of zero or less turns the flash off, and the rim is left alone.
        if (spawnDissolveDuration <= 0f)
        {
            return;
        }

        dissolveActive = true;
        dissolveElapsed = 0f;
        // Read once, from the material and not the property block, so a second boost starts from
        // the plain value instead of multiplying a boosted one.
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

        // Writes the peak right away, without waiting for a tick: a base of 4 with multiplier 5
        // starts at 20.
        ApplyRimBoost(spawnRimBoostMultiplier);
    }

    /// <summary>
    /// Needs rimDefaults, which BeginSpawnRimBoost fills before setting dissolveActive.
    /// </summary>
    private void ApplyRimBoost(float multiplier)
    {
        RimBoost = multiplier;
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
        // The lower bound avoids a division by zero if the duration is set to 0 during the flash.
        var t = MathX.Clamp01(dissolveElapsed / MathF.Max(spawnDissolveDuration, 0.0001f));
        if (t >= 1f)
        {
            dissolveActive = false;
            // Ends on exactly 1, so the rim returns to its base value without rounding error.
            ApplyRimBoost(1f);
            return;
        }

        // The squared t holds the flash near its peak, then drops it quickly. With multiplier 5, t
        // = 0.5 gives 5 - 4 * 0.25 = 4 and t = 0.9 gives 1.76.
        ApplyRimBoost(spawnRimBoostMultiplier + ((1f - spawnRimBoostMultiplier) * t * t));
    }

    // Real time, so hit stop and slow motion cannot leave a kicked-out knife hanging.
    private void TickKickoutDissolve()
    {
        kickoutElapsed += Engine.Time.UnscaledDeltaTime;
        var t = MathX.Clamp01(kickoutElapsed / MathF.Max(kickoutDissolveDuration, 0.0001f));
        // An exponent below 1 makes the dissolve fast at first: t = 0.25 already gives about 0.38,
        // and t = 0.5 about 0.62.
        DissolveAmount = MathF.Pow(t, 0.7f);
        if (t >= 1f)
        {
            kickoutActive = false;
            DissolveAmount = 1f;
            GlitchIntensity = 0f;
            // The end state is written before destruction, so the knife is fully dissolved if it
            // is still drawn afterwards.
            WriteToAll(dissolveEnabledId, 1f, dissolveAmountId, 1f);
            WriteToAll(glitchEnabledId, 0f, noiseIntensityId, 0f);
            SelfDestruct();
            return;
        }

        // Fades from 1 toward 0.5 while dissolving (0.75 at half time); the branch above then cuts
        // it to 0.
        GlitchIntensity = 1f - (0.5f * t);
        WriteToAll(dissolveEnabledId, 1f, dissolveAmountId, DissolveAmount);
        WriteToAll(glitchEnabledId, 1f, noiseIntensityId, GlitchIntensity);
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

    /// <summary>
    /// Reads the renderer's block, changes one value and writes it back. Setting the block replaces
    /// the previous one, so without the read the phase offset, rim and other values would be lost.
    /// </summary>
    private void WriteTo(Renderer renderer, int id, float value)
    {
        var block = dissolvePropBlock!;
        renderer.GetPropertyBlock(block);
        block.SetFloat(id, value);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>Builds the knife out of glowing cells: 0 whole, 1 gone; renderers without the dissolve show only at 0.</summary>
    public void SetRevealDissolve(float amount) => SetRevealDissolve(amount, revealEdgeColor, revealTargetCells);

    public void SetRevealDissolve(float amount, Color edgeColor) => SetRevealDissolve(amount, edgeColor, revealTargetCells);

    public void SetRevealDissolve(float amount, Color edgeColor, int targetCells)
    {
        // Has to come before the block is used below, since the first call creates it.
        var renderers = Renderers();
        revealEdgeColor = edgeColor;
        revealTargetCells = targetCells;
        amount = MathX.Clamp01(amount);
        var block = dissolvePropBlock!;
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            if (renderer.SharedMaterial is not { } material || !material.HasProperty(dissolveEnabledId))
            {
                // A material without the dissolve cannot be partly built, so its renderer is
                // hidden at any amount above 0; EndRevealDissolve shows it again.
                renderer.Enabled = amount <= 0f;
                continue;
            }

            var extent = GetObjectMaxExtent(renderer);
            renderer.GetPropertyBlock(block);
            block.SetFloat(dissolveEnabledId, 1f);
            block.SetFloat(dissolveAmountId, amount);
            block.SetColor(edgeColorId, edgeColor);
            // Scales the noise by size so that large and small meshes show about the same number
            // of cells: 14 cells over an extent of 0.7 give 20. At least 2 cells are used, and the
            // extent floor prevents division by zero.
            block.SetFloat(noiseScaleId, MathF.Max(targetCells, 2) / MathF.Max(extent, 0.001f));
            block.SetFloat(yBiasId, 0f);
            block.SetFloat(bodyHeightId, 1f);
            renderer.SetPropertyBlock(block);
        }
    }

    /// <summary>
    /// Switches renderers back on because the reveal may have hidden some, then turns the dissolve
    /// off where the material has it. The edge colour and noise scale stay in the block.
    /// </summary>
    public void EndRevealDissolve()
    {
        var renderers = Renderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            renderer.Enabled = true;
            if (renderer.SharedMaterial is { } material && material.HasProperty(dissolveEnabledId))
            {
                WriteTo(renderer, dissolveEnabledId, 0f);
                WriteTo(renderer, dissolveAmountId, 0f);
            }
        }
    }

    /// <summary>The largest side of the renderer's mesh bounds, 1 when it has no mesh.</summary>
    public static float GetObjectMaxExtent(Renderer renderer)
    {
        // Other renderer types give null here and fall back to 1, so their noise scale equals the
        // cell count.
        var mesh = (renderer as MeshRenderer)?.mesh;
        if (mesh is null)
        {
            return 1f;
        }

        var size = mesh.Bounds.Size;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    // A settled knife whose material can cool does so over 0.4 real seconds instead of swapping to the settled look.
    private void BeginCoolFade()
    {
        // Only arms the fade; the first value reaches the renderers in TickCoolFade.
        coolFading = true;
        coolElapsed = 0f;
        CoolAmount = 0f;
    }

    /// <summary>
    /// RequiresManualUpdate does not count cooling; IsCoolFading tells whether further ticks are
    /// needed.
    /// </summary>
    internal void TickCoolFade()
    {
        if (!coolFading)
        {
            return;
        }

        coolElapsed += Engine.Time.UnscaledDeltaTime;
        var t = MathX.Clamp01(coolElapsed / CoolFadeDuration);
        CoolAmount = t;
        var renderers = Renderers();
        for (var i = 0; i < renderers.Length; i++)
        {
            if (renderers[i].SharedMaterial is { } material && material.HasProperty(coolId))
            {
                WriteTo(renderers[i], coolId, t);
            }
        }

        // Cleared only after the final 1 has been written, so the renderers keep the fully cooled
        // value.
        if (t >= 1f)
        {
            coolFading = false;
        }
    }

    // Two jagged sparks along the blade of a hanging lightning knife, redrawn 28 times a second
    // whatever the frame rate.
    private void TickCrackle()
    {
        // Numbers the time slices of 1/28 second: 1.00 s and 1.03 s both fall in step 28, and 1.04
        // s starts step 29. A frame that spans several steps redraws once.
        var step = (long)Math.Floor(Engine.Time.UnscaledTime * CrackleHz);
        if (step == crackleStep)
        {
            return;
        }

        crackleStep = step;
        // Created on the first crackle and again if a tick follows StopCrackle.
        var lines = crackleLines ??= CreateCrackleLines();
        var random = Engine.Random.Stream(VisualRandomConcern);
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            for (var i = 0; i <= CrackleSeg; i++)
            {
                // Both end points stay on the blade's axis; only the points between them jitter.
                var end = i == 0 || i == CrackleSeg;
                var dx = end ? 0f : random.Range(-CrackleAmp, CrackleAmp);
                var dy = end ? 0f : random.Range(-CrackleAmp, CrackleAmp);
                // The float cast prevents integer division, which would put every point but the
                // last at the start. Point 3 lies at -0.16 + 3/7 * 0.57, about 0.084.
                line.SetPosition(i, new Vector3(dx, dy, CrackleStartZ + (i / (float)CrackleSeg * (CrackleEndZ - CrackleStartZ))));
            }

            // Hides a line for roughly 15% of the redraws, so the sparks flicker independently.
            line.Enabled = random.Value > 0.15f;
        }
    }

    private LineRenderer[] CreateCrackleLines()
    {
        var material = KnifeMaterials.Get(Engine, KnifeMaterials.Spark);
        var lines = new LineRenderer[CrackleCount];
        for (var i = 0; i < lines.Length; i++)
        {
            var go = GameObject.Scene.CreateObject("ShockCrackle" + i, Transform);
            var line = go.AddComponent<LineRenderer>();
            // Points are relative to the knife, so the sparks follow it when it moves between two
            // redraws.
            line.useWorldSpace = false;
            line.castShadows = false;
            line.receiveShadows = false;
            line.SharedMaterial = material;
            line.startWidth = 0.008f;
            line.endWidth = 0.0025f;
            line.startColor = new Color(2.6f, 2.4f, 1.2f, 1f);
            line.endColor = new Color(1.6f, 1.8f, 3f, 1f);
            // TickCrackle writes indices 0 to CrackleSeg, so the count must match before the first
            // SetPosition.
            line.SetPositionCount(CrackleSeg + 1);
            lines[i] = line;
        }

        return lines;
    }

    /// <summary>
    /// Launch calls this, as only a hanging knife crackles. Lines already destroyed are skipped,
    /// and calling it with none is harmless.
    /// </summary>
    private void StopCrackle()
    {
        if (crackleLines is not null)
        {
            for (var i = 0; i < crackleLines.Length; i++)
            {
                if (crackleLines[i].IsAlive())
                {
                    GameObject.Destroy(crackleLines[i].GameObject);
                }
            }
        }

        crackleLines = null;
        // Makes a later crackle draw at once; otherwise new lines could wait for the next step
        // before getting their points.
        crackleStep = -1;
    }

    private void FindTrail()
    {
        // Stays null for a knife without a trail, which the other trail methods accept. A found
        // trail starts off, so placing the knife draws no streak.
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

        // Old points are dropped before emission starts, so the trail begins at the launch point.
        trail.Clear();
        trail.Enabled = true;
        trail.emitting = true;
    }

    // A knife that sticks or bounces off shows no trail at all, not a tail left hanging in the air.
    private void DisableTrail()
    {
        if (trail is not null)
        {
            trail.emitting = false;
            trail.Enabled = false;
        }
    }

    /// <summary>
    /// Compares squared distances, 196 for the default 14, to spare the square root. A limit of
    /// zero or less disables culling. Only emission stops: the trail stays enabled, so points
    /// already laid are not cut off. Distance is measured from launchPos, which Warp leaves
    /// unchanged.
    /// </summary>
    private void CullTrail(Vector3 p)
    {
        if (trail is { emitting: true } && trailCullDistance > 0f && Vector3.DistanceSquared(p, launchPos) > trailCullDistance * trailCullDistance)
        {
            trail.emitting = false;
        }
    }
}
