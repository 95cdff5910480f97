/*
 * Runs a stationary gate as a timer over a pool of inactive enemies. Awake must come first, since
 * it supplies missing visuals, the pool, the property block and the crack seed that the rest
 * reads. Each ManualFixedUpdate then pushes the membrane's shader values, checks released enemies
 * for crossing, and only after that advances spawnTimer and calls TrySpawnOne when an interval is
 * full. On death, PerformDeath goes through Shatter, ForEachCell and LaunchShard, which reuse
 * crackSeed, gateTime and lastCharge so that the shards match the membrane as it last looked. The
 * flag chargeSeActive keeps the start and stop of the charge hum paired across these paths.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Effects;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Enemies;

/// <summary>
/// A glowing gate that keeps releasing enemies through its membrane until it is destroyed. It is an
/// enemy with hit points that counts toward the clear, but it never walks, punches, flinches or
/// flees. Every <see cref="spawnInterval"/> scaled seconds (not in bullet time, not during the kill
/// cam) it places one enemy of its pool just behind the membrane; when that enemy walks through the
/// membrane's plane a teleport flash marks it. At death the membrane bursts into shards cut along
/// the same cells its shader draws as cracks, and the frame dissolves.
/// </summary>
public sealed class EnemySpawner : Enemy
{
    /// <summary>The engine stream of release jitter, crack seeds and shard launches unless a test sets <see cref="Random"/>.</summary>
    public const string RandomConcern = "enemy.spawner";

    public const string MembraneShaderName = "Custom/Membrane";
    public const string FrameShaderName = "Custom/NeonRim";
    /// <summary>
    /// Written into the material BuildGate makes, and used by Shatter when a material has no cell
    /// size property, so both must keep using this one value.
    /// </summary>
    public const float DefaultCrackCellSize = 1.1f;

    public static readonly int GateTimeId = ShaderProperty.PropertyToId("_GateTime");
    public static readonly int ChargeId = ShaderProperty.PropertyToId("_Charge");
    public static readonly int HitFlashId = ShaderProperty.PropertyToId("_HitFlash");
    public static readonly int SpawnPulseId = ShaderProperty.PropertyToId("_SpawnPulse");
    public static readonly int InstabilityId = ShaderProperty.PropertyToId("_Instability");
    public static readonly int ShardModeId = ShaderProperty.PropertyToId("_ShardMode");
    public static readonly int ShardCellId = ShaderProperty.PropertyToId("_ShardCell");
    public static readonly int ShatterFadeId = ShaderProperty.PropertyToId("_ShatterFade");
    public static readonly int CrackCellSizeId = ShaderProperty.PropertyToId("_CrackCellSize");
    public static readonly int CrackSeedId = ShaderProperty.PropertyToId("_CrackSeed");
    public static readonly int SizeXId = ShaderProperty.PropertyToId("_SizeX");
    public static readonly int SizeYId = ShaderProperty.PropertyToId("_SizeY");

    /// <summary>
    /// Stands in for the direction to the player when the player is horizontally within 0.01 of the
    /// gate and no direction can be computed.
    /// </summary>
    private static readonly Vector3 worldBack = new(0f, 0f, -1f);

    /// <summary>Kinds to release, cycled in order; an empty slot is skipped.</summary>
    public Template?[]? spawnTemplates;

    /// <summary>Size of the pool made at creation.</summary>
    public int totalSpawnBudget = 12;

    /// <summary>Scaled seconds between releases.</summary>
    public float spawnInterval = 3f;

    /// <summary>
    /// Added once, before the first interval: Awake starts spawnTimer at minus this value, so with
    /// 0.5 and an interval of 3 the first release comes after 3.5 seconds of running timer.
    /// </summary>
    public float initialSpawnDelay = 0.5f;

    /// <summary>No release while the time scale is below this (bullet time).</summary>
    public float spawnTimeScaleThreshold = 0.5f;

    /// <summary>Distance behind the gate, away from the player, at which an enemy is placed.</summary>
    public float spawnBehindOffset = 1.6f;

    /// <summary>
    /// Largest sideways shift to either side of the gate's centre line; at zero or below no random
    /// number is drawn for it.
    /// </summary>
    public float spawnLateralJitter = 0.4f;
    /// <summary>
    /// When this is null, Awake has BuildGate make the whole default look, which also assigns
    /// occlusionRenderer and frameRenderers.
    /// </summary>
    public MeshRenderer? membraneRenderer;
    public MeshRenderer? occlusionRenderer;
    public MeshRenderer?[]? frameRenderers;

    /// <summary>Fall-off of the hit flash, per second.</summary>
    public float hitFlashDecay = 4f;

    /// <summary>Fall-off of the spawn pulse, per second.</summary>
    public float spawnPulseDecay = 3f;

    public float gateDissolveDuration = 1f;
    public float shardSpeedMultiplier = 3.2f;
    /// <summary>
    /// Base wait passed to each shard; LaunchShard adds between -0.2 and 0.35, so 1.1 becomes
    /// roughly 0.9 to 1.45.
    /// </summary>
    public float shardRestDelay = 1.1f;
    public float shardFadeDuration = 0.5f;

    /// <summary>The charge hum starts this long before a release.</summary>
    public float chargeSeLead = 1f;

    /// <summary>True: the membrane does not burst at death.</summary>
    public bool collapseDeath;

    /// <summary>Size of the membrane the gate builds for itself when the template gives none.</summary>
    public Vector2 gateSize = new(2.4f, 2.6f);

    public Color membraneColor = new(0.22f, 0.6f, 1.3f, 0.85f);
    public Color frameColor = new(0.35f, 0.8f, 1.6f, 1f);

    /// <summary>Most shards one burst makes; the rest of the membrane simply vanishes.</summary>
    public int maxShards = MembraneShardFx.MaxActive;

    /// <summary>
    /// Released enemies that have not yet passed the membrane plane. UpdateCrossings takes them out
    /// when they cross, die, are destroyed or become inactive.
    /// </summary>
    private readonly List<Enemy> pendingCrossers = new();
    /// <summary>
    /// Holds just the materials BuildGate creates through Own. OnDestroy destroys what is listed
    /// here, so a material that came with a template must not be added.
    /// </summary>
    private readonly List<Material> ownedMaterials = new();
    /// <summary>
    /// May hold null entries, left by empty template slots or by templates without an Enemy.
    /// Released members stay in it; their active state is what tells them from waiting ones.
    /// </summary>
    private Enemy?[] spawnPool = [];
    private Material? membraneBaseMaterial;
    /// <summary>
    /// Runs from minus initialSpawnDelay up to spawnInterval and keeps its value while releases are
    /// paused, so a pause delays the next release without restarting the wait.
    /// </summary>
    private float spawnTimer;
    /// <summary>
    /// Where the next search of spawnPool begins; it moves past each candidate looked at, so
    /// releases rotate through the pool.
    /// </summary>
    private int nextPoolIndex;
    private bool chargeSeActive;
    /// <summary>
    /// Besides counting releases, picks the template slot and the name number for members made
    /// after the pool has run out.
    /// </summary>
    private int spawnedCount;
    /// <summary>
    /// Inactive parent for members made from templates. It stays null when the pool was gathered
    /// from child objects, and CreateExtraMember then makes nothing.
    /// </summary>
    private Transform? poolHolder;
    private Level? killCamLevel;
    private bool killCamLevelSearched;
    private MaterialPropertyBlock? membraneBlock;
    private float gateTime;
    private float hitFlash;
    private float spawnPulse;
    private int initialHp;
    private float lastCharge;
    /// <summary>
    /// Must be the same number in the membrane's block, in the shards' blocks and in ForEachCell,
    /// because it shifts the cell grid; a difference would cut shards that don't follow the drawn
    /// cracks.
    /// </summary>
    private float crackSeed;
    private int lastShardCount;
    private IRandomSource? random;

    public override bool CanEscape => false;

    public override bool AppliesKnockback => false;

    public override bool UsesInjuredMotion => false;

    public override bool SupportsHeadDecapitation => false;

    public override bool CanBurn => false;

    /// <summary>
    /// Returns the current array itself. CreateExtraMember replaces that array when it grows the
    /// pool, so a reference kept from earlier does not show the new member.
    /// </summary>
    public IReadOnlyList<Enemy?> SpawnPool => spawnPool;

    public IReadOnlyList<Enemy> PendingCrossers => pendingCrossers;

    public Transform? PoolHolder => poolHolder;

    public float SpawnTimer => spawnTimer;

    public int SpawnedCount => spawnedCount;

    public bool ChargeSeActive => chargeSeActive;

    public float HitFlash => hitFlash;

    public float SpawnPulse => spawnPulse;

    public float LastCharge => lastCharge;

    public float CrackSeed => crackSeed;

    public int InitialHp => initialHp;

    public Material? MembraneBaseMaterial => membraneBaseMaterial;

    public MaterialPropertyBlock? MembraneBlock => membraneBlock;

    /// <summary>Shards the last burst made.</summary>
    public int LastShardCount => lastShardCount;

    /// <summary>1 − hp / initial hp in [0, 1]: how far the membrane has cracked.</summary>
    public float Instability
    {
        get
        {
            // Before Awake has recorded the starting hit points there is nothing to divide by, so
            // the membrane counts as whole.
            if (initialHp <= 0)
            {
                return 0f;
            }

            // With 100 initial hit points and 40 left the ratio is 0.4 and the result 0.6; hit
            // points above the initial value clamp to 0.
            var ratio = (float)hp / initialHp;
            return ratio < 0f ? 1f : Math.Clamp(1f - ratio, 0f, 1f);
        }
    }

    /// <summary>Release jitter, the crack seed and shard launches; the engine's source unless a test gives its own.</summary>
    public IRandomSource Random
    {
        // The stream is fetched on first use. Awake already draws the crack seed from it, so a
        // replacement source has to be set before Awake to control that seed as well.
        get => random ??= Engine.Random.Stream(RandomConcern);
        set => random = value;
    }

    // A lightning kill keeps the body in the shock look and later swaps in the death material,
    // which would throw away the frame's dissolve copies: the gate goes straight to its dissolve.
    protected override bool TakesDeathShockHandOver => false;

    /// <summary>
    /// The fixed cell hash shared with the membrane shader (float32 on both sides): two values in
    /// [0, 1) for cell (<paramref name="x"/>, <paramref name="y"/>).
    /// </summary>
    public static Vector2 CellHash(float x, float y)
    {
        // The constants and the order of the operations are part of the contract with the shader:
        // even a regrouping that is equal on paper can round differently in float and move a
        // cell's point. Cell (0, 0) gives exactly (0, 0).
        var px = Frac(0.1031f * x);
        var py = Frac(0.1030f * y);
        var pz = Frac(0.0973f * x);
        var s = (px * (py + 33.33f)) + (py * (pz + 33.33f)) + (pz * (px + 33.33f));
        px += s;
        py += s;
        pz += s;
        return new Vector2(Frac((px + py) * pz), Frac((px + pz) * py));
    }

    /// <summary>
    /// Visits every membrane cell of a <paramref name="width"/> × <paramref name="height"/> membrane
    /// with cell size <paramref name="cellSize"/> and seed <paramref name="seed"/> whose point lies
    /// on the membrane (with a margin of 0.6 cells): its column, row and point in membrane units.
    /// </summary>
    public static int ForEachCell<TVisitor>(float width, float height, float cellSize, float seed, ref TVisitor visitor)
        where TVisitor : struct, ICellVisitor
    {
        // The lower bound keeps the divisions below finite and the number of cells limited when
        // the cell size is zero or negative.
        var c = MathF.Max(cellSize, 0.05f);
        var ox = seed * 13.73f;
        var oy = seed * 7.31f;
        var margin = 0.6f * c;
        var kept = 0;
        // The loops reach one cell beyond the membrane because a cell's point can lie anywhere
        // inside it. For height 2.6, cell size 1.1 and seed 1, oy is 7.31 and 2.6 / 1.1 + 7.31 is
        // about 9.67, so rows 6 to 10 are tried. Rows further out could not have a point within
        // the 0.6 cell margin.
        var rowEnd = (int)MathF.Ceiling((height / c) + oy);
        var columnEnd = (int)MathF.Ceiling((width / c) + ox);
        for (var i = (int)MathF.Floor(oy) - 1; i <= rowEnd; i++)
        {
            for (var j = (int)MathF.Floor(ox) - 1; j <= columnEnd; j++)
            {
                var h = CellHash(j, i);
                // Subtracting the seed offset turns grid coordinates back into membrane units,
                // with 0 at the left edge and width at the right; v does the same from bottom to
                // top.
                var u = c * (h.X + (j - ox));
                var v = c * (h.Y + (i - oy));
                if (u < -margin || u > width + margin || v < -margin || v > height + margin)
                {
                    continue;
                }

                kept++;
                if (!visitor.Visit(j, i, u, v))
                {
                    return kept;
                }
            }
        }

        return kept;
    }

    /// <summary>
    /// The order matters: visuals and crossings are updated before the pause checks, so flashes
    /// keep fading and enemies already released are still tracked in bullet time and during the
    /// kill cam, while spawnTimer stands still.
    /// </summary>
    public override void ManualFixedUpdate(Vector3 target, float speed, float deltaTime)
    {
        if (dead)
        {
            StopCharge();
            return;
        }

        UpdateMembraneVisual(deltaTime);
        UpdateCrossings(target);
        if (Engine.Time.TimeScale < spawnTimeScaleThreshold)
        {
            StopCharge();
            return;
        }

        if (KillCamLevel?.KillCam is { IsActive: true })
        {
            StopCharge();
            return;
        }

        spawnTimer += deltaTime;
        // With an interval of 3 and a lead of 1 the hum starts once the timer reaches 2. The small
        // tolerance absorbs rounding from summing many time steps, which could otherwise delay the
        // start by a step.
        if (spawnInterval - spawnTimer <= chargeSeLead + 1e-5f)
        {
            StartCharge();
        }
        else
        {
            StopCharge();
        }

        if (spawnTimer + 1e-5f >= spawnInterval)
        {
            // Subtracting instead of resetting to zero carries the overshoot over: a timer of 3.01
            // continues at 0.01, so the average rate holds. At most one enemy is released per
            // call, however large the step.
            spawnTimer -= spawnInterval;
            StopCharge();
            TrySpawnOne(target);
        }
    }

    public override bool TryStartPunch(float distanceToPlayer) => false;

    /// <summary>A gate never reaches the player.</summary>
    public override bool IsDefeatContact(Vector3 playerPosition, float defeatDistance) => false;

    /// <summary>Releases one enemy: a waiting pool member, else a new one from the templates; false when there is nothing to release.</summary>
    public bool TrySpawnOne(Vector3 playerPosition)
    {
        Enemy? member = null;
        for (var tries = 0; tries < spawnPool.Length; tries++)
        {
            var candidate = spawnPool[nextPoolIndex];
            nextPoolIndex = (nextPoolIndex + 1) % spawnPool.Length;
            // An active member is already released and a dead one is spent, so only a living,
            // inactive one qualifies.
            if (candidate.IsAlive() && !candidate.GameObject.ActiveSelf && !candidate.dead)
            {
                member = candidate;
                break;
            }
        }

        member ??= CreateExtraMember();
        if (member is null)
        {
            return false;
        }

        Sfx.PlaySpawnerSpawn();
        var gate = Transform.Position;
        // For a gate at the origin and a player at z = -10, d is (0, 0, -1) and side is (-1, 0,
        // 0). An offset of 1.6 and a jitter of 0.4 then place the enemy at (-0.4, 0, 1.6), on the
        // far side from the player.
        var d = FlatDirection(gate, playerPosition) ?? worldBack;
        var r = spawnLateralJitter > 0f ? Random.Range(-spawnLateralJitter, spawnLateralJitter) : 0f;
        var side = Vector3.Cross(Vector3.UnitY, d);
        var placed = gate - (d * spawnBehindOffset) + (side * r);
        var level = KillCamLevel;
        var memberTransform = member.Transform;
        // The member has to leave its old parent, because under the inactive pool holder it would
        // stay inactive in the hierarchy even after SetActive(true). Scale and position are set
        // after the move, since keeping the world pose may alter the local values, and before
        // activation, so the enemy starts in its place.
        memberTransform.SetParent(level is not null ? level.Transform : Transform.Parent, worldPositionStays: true);
        memberTransform.LocalScale = Vector3.One;
        memberTransform.Position = placed with { Y = gate.Y };
        member.GameObject.SetActive(true);
        pendingCrossers.Add(member);
        spawnedCount++;
        return true;
    }

    /// <summary>
    /// Visuals come before the pool, and the level's enemy scan is refreshed only once the pool
    /// members exist. The property block must be created before the closing UpdateMembraneVisual
    /// call, which returns at once without it; that call gives the membrane valid shader values
    /// before the first fixed step.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        if (membraneRenderer is null)
        {
            BuildGate();
        }

        BuildPool();
        KillCamLevel?.RefreshEnemyScan();
        initialHp = hp;
        spawnTimer = -initialSpawnDelay;
        crackSeed = Random.Range(0f, 32f);
        membraneBlock = new MaterialPropertyBlock();
        // Kept so that Shatter can read cell size and dimensions from the starting material even
        // if the renderer is given another one later.
        membraneBaseMaterial = membraneRenderer?.SharedMaterial;
        UpdateMembraneVisual(0f);
    }

    /// <summary>
    /// Sets the flash to full; UpdateMembraneVisual fades it, at the default rate of 4 per second
    /// within a quarter of a second.
    /// </summary>
    protected override void OnNonLethalHit(Vector3 hitDirection) => hitFlash = 1f;

    /// <summary>
    /// The gate's object stays in the scene while CorpseDissolveDriver runs, so each part is
    /// switched off or restyled here by hand. With collapseDeath set, the break sound and the
    /// shards are left out and the membrane stays visible, but the occluder is hidden and the frame
    /// dissolves all the same.
    /// </summary>
    protected override void PerformDeath(Vector3 hitPoint, Vector3 hitDirection, float force, Collider? hitCollider)
    {
        LastKillWasHeadshotDecap = false;
        StopCharge();
        if (!collapseDeath)
        {
            Sfx.PlayShieldBreak();
            // Has to precede disabling the renderer, because Shatter makes no shards for a
            // membrane that is already disabled.
            Shatter(hitDirection);
            if (membraneRenderer.IsAlive())
            {
                membraneRenderer.Enabled = false;
            }
        }

        if (occlusionRenderer.IsAlive())
        {
            occlusionRenderer.Enabled = false;
        }

        // Done before the driver begins, so the dissolve starts with the frame already wearing
        // deathMaterial.
        if (frameRenderers is not null && deathMaterial is not null)
        {
            for (var i = 0; i < frameRenderers.Length; i++)
            {
                if (frameRenderers[i].IsAlive())
                {
                    frameRenderers[i]!.SharedMaterial = deathMaterial;
                }
            }
        }

        var driver = GetComponent<CorpseDissolveDriver>() ?? GameObject.AddComponent<CorpseDissolveDriver>();
        driver.Begin(gateDissolveDuration);
        // Otherwise the dissolving gate would go on blocking whatever hits its collider.
        if (GetComponent<Collider>() is { } own)
        {
            own.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopCharge();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopCharge();
        for (var i = 0; i < ownedMaterials.Count; i++)
        {
            ownedMaterials[i].Destroy();
        }

        ownedMaterials.Clear();
    }

    /// <summary>
    /// Result is in [0, 1) for negative input too: -0.25 gives 0.75, where the remainder operator
    /// would give -0.25. Cells left of or below the origin depend on this.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>
    /// Unit direction in the horizontal plane, ignoring height; null when the points are within
    /// 0.01 of each other, where normalising would be meaningless. Callers choose their own
    /// fallback.
    /// </summary>
    private static Vector3? FlatDirection(Vector3 from, Vector3 to)
    {
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        var length = flat.Length();
        return length <= 0.01f ? null : flat / length;
    }

    /// <summary>
    /// Looked up among the parents on first use and again whenever the cached level is no longer
    /// alive. Despite the name it also serves as the parent for released enemies, flashes and
    /// shards.
    /// </summary>
    private Level? KillCamLevel
    {
        get
        {
            if (!killCamLevelSearched || !killCamLevel.IsAlive())
            {
                killCamLevelSearched = true;
                killCamLevel = GetComponentInParent<Level>(includeInactive: true);
            }

            return killCamLevel;
        }
    }

    /// <summary>
    /// Called on every step of the lead time; the flag lets only the first of those calls start the
    /// sound.
    /// </summary>
    private void StartCharge()
    {
        if (chargeSeActive)
        {
            return;
        }

        chargeSeActive = true;
        Sfx.BeginSpawnerCharge(this);
    }

    private void StopCharge()
    {
        if (!chargeSeActive)
        {
            return;
        }

        chargeSeActive = false;
        // This also runs from OnDisable and OnDestroy, when the sound system may already be gone,
        // so it is asked for first. The flag is cleared either way.
        if (Sfx.HasInstance)
        {
            Sfx.EndSpawnerCharge(this);
        }
    }

    /// <summary>
    /// Fills the pool from templates if there are any, otherwise from enemies placed directly under
    /// the gate. With 12 members and 5 templates, slot 0 supplies members 0, 5 and 10.
    /// </summary>
    private void BuildPool()
    {
        var templates = spawnTemplates;
        if (templates is { Length: > 0 })
        {
            var holder = Engine.Scene.CreateObject("SpawnPoolRoot", Transform);
            // Switched off before any member is created, so that members are instantiated under an
            // inactive parent and don't become active in the scene while the gate is being set up.
            holder.SetActive(false);
            poolHolder = holder.Transform;
            var count = Math.Max(totalSpawnBudget, 0);
            spawnPool = new Enemy?[count];
            var logged = new bool[templates.Length];
            for (var i = 0; i < count; i++)
            {
                var slot = i % templates.Length;
                if (templates[slot] is not { } template)
                {
                    // An empty slot comes up repeatedly as the pool fills, so the error is logged
                    // once per slot instead of once per member.
                    if (!logged[slot])
                    {
                        logged[slot] = true;
                        Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "[EnemySpawner] spawnTemplates[{0}] が null ({1})", slot, GameObject.Name), this);
                    }

                    continue;
                }

                spawnPool[i] = MakeMember(template, i);
            }

            return;
        }

        var found = new List<Enemy>();
        foreach (var enemy in GameObject.GetComponentsInChildren<Enemy>(includeInactive: true))
        {
            // Leaves out the gate itself, other spawners and deeper descendants, so an enemy that
            // belongs to another enemy isn't released as a member of its own.
            if (enemy != this && enemy is not EnemySpawner && enemy.Transform.Parent == Transform)
            {
                found.Add(enemy);
            }
        }

        spawnPool = found.ToArray();
    }

    /// <summary>
    /// Creates one inactive instance under the pool holder. A template without an Enemy on its root
    /// is logged, its instance destroyed, and null returned, which callers must accept.
    /// </summary>
    private Enemy? MakeMember(Template template, int number)
    {
        var instance = Engine.Scene.Instantiate(template, poolHolder);
        instance.Name = string.Format(CultureInfo.InvariantCulture, "SpawnerPool_{0}_{1}", number, template.Name);
        instance.SetActive(false);
        instance.Transform.LocalPosition = Vector3.Zero;
        var enemy = instance.GetComponent<Enemy>();
        if (enemy is null)
        {
            Engine.Log.Error("[EnemySpawner] " + template.Name + " has no Enemy on its root (" + GameObject.Name + ")", this);
            GameObject.Destroy(instance);
        }

        return enemy;
    }

    // The budget only sizes the first pool: a living gate keeps releasing from its templates,
    // skipping empty slots, and releases nothing when none is usable.
    private Enemy? CreateExtraMember()
    {
        var templates = spawnTemplates;
        if (templates is not { Length: > 0 } || poolHolder is null)
        {
            return null;
        }

        for (var k = 0; k < templates.Length; k++)
        {
            // Starts at the slot given by spawnedCount and moves on past empty ones. With 3
            // templates, slot 1 empty and 4 releases so far, slot 1 is tried first and slot 2 is
            // used.
            if (templates[(spawnedCount + k) % templates.Length] is not { } template)
            {
                continue;
            }

            var member = MakeMember(template, spawnedCount);
            if (member is null)
            {
                return null;
            }

            // The new member is kept in the pool like the first ones, and the level's scan is
            // refreshed because the set of enemies has changed.
            var grown = new Enemy?[spawnPool.Length + 1];
            Array.Copy(spawnPool, grown, spawnPool.Length);
            grown[^1] = member;
            spawnPool = grown;
            KillCamLevel?.RefreshEnemyScan();
            return member;
        }

        return null;
    }

    /// <summary>
    /// An enemy has crossed when its offset from the gate has a positive component toward the
    /// player. Facing (0, 0, -1), an offset of z = 1.6 gives -1.6 and it keeps waiting; at z = -0.1
    /// the result is 0.1 and the flash fires. The direction is taken anew on each call, so the
    /// plane turns with the player.
    /// </summary>
    private void UpdateCrossings(Vector3 playerPos)
    {
        var gate = Transform.Position;
        var d = FlatDirection(gate, playerPos);
        // Walks backwards because entries are removed on the way, which shifts only those already
        // visited.
        for (var i = pendingCrossers.Count - 1; i >= 0; i--)
        {
            var enemy = pendingCrossers[i];
            if (!enemy.IsAlive() || enemy.dead || !enemy.GameObject.ActiveInHierarchy)
            {
                pendingCrossers.RemoveAt(i);
                continue;
            }

            // With the player right at the gate there is no side to test against, so the enemy
            // stays listed for a later step.
            if (d is not { } toward)
            {
                continue;
            }

            var offset = enemy.Transform.Position - gate;
            if ((toward.X * offset.X) + (toward.Z * offset.Z) <= 0f)
            {
                continue;
            }

            spawnPulse = 1f;
            var parent = KillCamLevel?.Transform ?? Transform.Parent;
            var flash = Engine.Scene.CreateObject("TeleportFx_Spawner", parent);
            flash.Transform.Position = enemy.Transform.Position;
            flash.AddComponent<TeleportFx>();
            pendingCrossers.RemoveAt(i);
        }
    }

    /// <summary>
    /// Advances the clock and the fading values, then sends them to the renderer together. Without
    /// a living membrane nothing here advances. LaunchShard later reads gateTime and lastCharge as
    /// this method left them.
    /// </summary>
    private void UpdateMembraneVisual(float deltaTime)
    {
        if (!membraneRenderer.IsAlive() || membraneBlock is null)
        {
            return;
        }

        gateTime += deltaTime;
        hitFlash = MathF.Max(0f, hitFlash - (hitFlashDecay * deltaTime));
        spawnPulse = MathF.Max(0f, spawnPulse - (spawnPulseDecay * deltaTime));
        // The timer is negative during the initial delay, so the clamp holds the charge at 0 until
        // the first interval starts; at 1.5 of 3 seconds it is 0.5. A near-zero interval yields 0
        // instead of a division by it.
        lastCharge = spawnInterval > 0.0001f ? Math.Clamp(spawnTimer / spawnInterval, 0f, 1f) : 0f;
        membraneBlock.SetFloat(GateTimeId, gateTime);
        membraneBlock.SetFloat(ChargeId, lastCharge);
        membraneBlock.SetFloat(HitFlashId, hitFlash);
        membraneBlock.SetFloat(SpawnPulseId, spawnPulse);
        membraneBlock.SetFloat(InstabilityId, Instability);
        membraneBlock.SetFloat(CrackSeedId, crackSeed);
        membraneRenderer.SetPropertyBlock(membraneBlock);
    }

    /// <summary>
    /// Gathers the same size, cell size and seed the membrane is drawn with and walks the cells
    /// with a ShardLauncher. When the membrane is gone, disabled, inactive or lacks a material or
    /// mesh, it returns early and lastShardCount keeps its former value.
    /// </summary>
    private void Shatter(Vector3 hitDirection)
    {
        var membrane = membraneRenderer;
        if (!membrane.IsAlive() || !membrane.Enabled || !membrane.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var m = membraneBaseMaterial ?? membrane.SharedMaterial;
        if (m is null || membrane.mesh is null)
        {
            return;
        }

        var scale = membrane.Transform.LossyScale;
        var c = m.HasProperty(CrackCellSizeId) ? MathF.Max(m.GetFloat(CrackCellSizeId), 0.05f) : DefaultCrackCellSize;
        // A positive size on the material wins, since that is what the shader is given; otherwise
        // the world scale of the unit quad serves as width and height.
        var w = m.HasProperty(SizeXId) && m.GetFloat(SizeXId) > 0f ? m.GetFloat(SizeXId) : scale.X;
        var h = m.HasProperty(SizeYId) && m.GetFloat(SizeYId) > 0f ? m.GetFloat(SizeYId) : scale.Y;
        // A hit without a usable direction would normalise to nonsense, so the shards then fly
        // along the membrane's forward axis.
        var direction = hitDirection.Length() >= 0.01f ? Vector3.Normalize(hitDirection) : membrane.Transform.Forward;
        var visitor = new ShardLauncher(this, membrane, m, w, h, direction);
        ForEachCell(w, h, c, crackSeed, ref visitor);
        lastShardCount = visitor.made;
    }

    /// <summary>
    /// Gives the shard the membrane's own pose, mesh and material, and sets its block so that it
    /// shows just cell (j, i), fully cracked. If MembraneShardFx has none to give, the cell is left
    /// out.
    /// </summary>
    private void LaunchShard(MeshRenderer membrane, Material m, float w, float h, Vector3 direction, int j, int i, float u, float v)
    {
        var membraneTransform = membrane.Transform;
        var level = KillCamLevel;
        var shard = MembraneShardFx.Take(Engine, level?.Transform, membraneTransform.Position, membraneTransform.Rotation, membraneTransform.LossyScale, membrane.mesh!, m);
        if (shard is null)
        {
            return;
        }

        var block = shard.Block!;
        block.SetFloat(GateTimeId, gateTime);
        block.SetFloat(ChargeId, lastCharge);
        block.SetFloat(InstabilityId, 1f);
        block.SetFloat(ShardModeId, 1f);
        block.SetVector(ShardCellId, new Vector4(j, i, 0f, 0f));
        block.SetFloat(ShatterFadeId, 1f);
        block.SetFloat(CrackSeedId, crackSeed);
        // Converts membrane units to the quad's local range of -0.5 to 0.5: with w = 2.4, u = 1.2
        // lands at 0, the middle.
        var centre = membraneTransform.TransformPoint(new Vector3((u / w) - 0.5f, (v / h) - 0.5f, 0f));
        var radial = centre - membraneTransform.Position;
        // A cell at the very centre has no outward direction, so it is sent upward.
        radial = radial.Length() < 0.01f ? Vector3.UnitY : Vector3.Normalize(radial);
        var rnd = Random;
        // Outward spread, push along the hit and a little lift are drawn in this order, followed
        // by the rest delay. Changing the order or number of draws changes every later shard for a
        // given random source.
        var velocity = shardSpeedMultiplier * ((radial * rnd.Range(0.8f, 1.6f)) + (direction * rnd.Range(1.5f, 2.5f)) + (Vector3.UnitY * rnd.Range(0f, 0.5f)));
        shard.Init(shard.ShardRenderer, block, centre, velocity, shardRestDelay + rnd.Range(-0.2f, 0.35f), shardFadeDuration);
    }

    // The gate's own look when the template brings none: a membrane quad facing the player (−z),
    // a dark occluder behind it, a glowing frame and one collider for knives.
    private void BuildGate()
    {
        var w = gateSize.X;
        var h = gateSize.Y;
        var membraneShader = Engine.Rendering.Shaders.Find(MembraneShaderName, "Custom/HDRUnlit");
        var frameShader = Engine.Rendering.Shaders.Find(FrameShaderName, Shader.LitName);
        var membraneObject = Engine.Scene.CreateObject("Membrane", Transform);
        membraneObject.Transform.LocalPosition = new Vector3(0f, (h * 0.5f) + 0.15f, 0f);
        membraneObject.Transform.LocalScale = new Vector3(w, h, 1f);
        membraneRenderer = membraneObject.AddComponent<MeshRenderer>();
        membraneRenderer.mesh = PrimitiveMeshes.Quad;
        membraneRenderer.castShadows = false;
        if (membraneShader is not null)
        {
            var material = Own(new Material(membraneShader, GameObject.Name + "_Membrane") { Color = membraneColor });
            // Shatter reads these three properties back, so the burst uses the dimensions the
            // shader was given.
            material.SetFloat(SizeXId, w);
            material.SetFloat(SizeYId, h);
            material.SetFloat(CrackCellSizeId, DefaultCrackCellSize);
            membraneRenderer.SharedMaterial = material;
        }

        var occluder = Engine.Scene.CreateObject("Occlusion", Transform);
        occluder.Transform.LocalPosition = new Vector3(0f, (h * 0.5f) + 0.15f, 0.08f);
        occluder.Transform.LocalScale = new Vector3(w, h, 1f);
        occlusionRenderer = occluder.AddComponent<MeshRenderer>();
        occlusionRenderer.mesh = PrimitiveMeshes.Quad;
        occlusionRenderer.castShadows = false;
        if (frameShader is not null)
        {
            var dark = Own(new Material(frameShader, GameObject.Name + "_Occlusion") { Color = new Color(0.03f, 0.02f, 0.08f) });
            dark.SetColor("_BaseColor", new Color(0.03f, 0.02f, 0.08f));
            occlusionRenderer.SharedMaterial = dark;
        }

        Material? frameMaterial = null;
        if (frameShader is not null)
        {
            frameMaterial = Own(new Material(frameShader, GameObject.Name + "_Frame") { Color = frameColor });
            frameMaterial.SetColor("_BaseColor", frameColor);
            frameMaterial.SetColor("_RimColor", frameColor * 1.6f);
            frameMaterial.SetFloat("_RimIntensity", 1.2f);
            frameMaterial.SetColor("_EmissionColor", frameColor * 1.5f);
            frameMaterial.EnableKeyword("EMISSION");
        }

        // Half of this added to half the width puts the left post at x = -1.31, reaching from
        // -1.42 to -1.2, where the membrane's edge begins.
        const float bar = 0.22f;
        frameRenderers =
        [
            FramePiece("PostLeft", new Vector3(-(w + bar) * 0.5f, (h + 0.3f) * 0.5f, 0f), new Vector3(bar, h + 0.3f, bar), frameMaterial),
            FramePiece("PostRight", new Vector3((w + bar) * 0.5f, (h + 0.3f) * 0.5f, 0f), new Vector3(bar, h + 0.3f, bar), frameMaterial),
            FramePiece("Lintel", new Vector3(0f, h + 0.3f, 0f), new Vector3(w + (2f * bar), bar, bar), frameMaterial),
            FramePiece("Sill", new Vector3(0f, 0.05f, 0f), new Vector3(w + (2f * bar), 0.1f, bar * 1.6f), frameMaterial),
        ];

        // Covers the posts as well as the membrane: 2.84 wide and, centred at 1.45, from the
        // ground to 2.9. It sits on the gate's own object, where PerformDeath looks for it.
        var box = GameObject.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, (h * 0.5f) + 0.15f, 0f);
        box.size = new Vector3(w + (2f * bar), h + 0.3f, 0.3f);
    }

    private MeshRenderer FramePiece(string name, Vector3 localPosition, Vector3 size, Material? material)
    {
        var piece = Engine.Scene.CreateObject(name, Transform);
        piece.Transform.LocalPosition = localPosition;
        piece.Transform.LocalScale = size;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Cube;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Registers the material for destruction in OnDestroy and hands it back, so it can wrap a
    /// constructor call.
    /// </summary>
    private Material Own(Material material)
    {
        ownedMaterials.Add(material);
        return material;
    }

    /// <summary>Receives the membrane cells of <see cref="ForEachCell"/>; false stops the walk.</summary>
    public interface ICellVisitor
    {
        bool Visit(int column, int row, float u, float v);
    }

    /// <summary>
    /// Turns visited cells into shards until the cap. ForEachCell goes row by row from the bottom,
    /// so when the cap is reached it is the upper part of the membrane that gets no shards.
    /// </summary>
    private struct ShardLauncher(EnemySpawner gate, MeshRenderer membrane, Material material, float w, float h, Vector3 direction) : ICellVisitor
    {
        public int made;

        public bool Visit(int column, int row, float u, float v)
        {
            // The smaller of the two limits applies, and a maxShards of zero or less stops the
            // walk at the first cell.
            if (made >= Math.Min(gate.maxShards, MembraneShardFx.MaxActive))
            {
                return false;
            }

            gate.LaunchShard(membrane, material, w, h, direction, column, row, u, v);
            made++;
            return true;
        }
    }
}
