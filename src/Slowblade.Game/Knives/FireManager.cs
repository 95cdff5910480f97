/*
 * Runs burning as two lists, one entry per burning enemy and one per burning shield, which Update
 * advances each frame on scaled time. AddBurnPatch and AddShieldBurn create or reuse an entry and
 * attach hot spots to bones; Spread adds enemies close to a living burning one. A living enemy
 * takes periodic damage and may pass the fire on, while a dead one only lets its flame fade and
 * keeps its entry until the body is destroyed or deactivated. ApplyShader sends the hot spots to
 * the renderers every frame, and ClearShader switches the glow off when Update drops an entry.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Sounds;

namespace Slowblade.Game.Knives;

/// <summary>
/// Keeps every burning enemy and shield of one engine: damage over scaled time, fire spreading to
/// neighbours, the hot spots the body shader chars and glows around, and the flames that follow
/// the body and die out after its death.
/// </summary>
public sealed class FireManager : AutoSingleton<FireManager>, IUpdatable
{
    /// <summary>
    /// Caps the hot spots of one entry and is also the fixed length of the array sent to the
    /// shader.
    /// </summary>
    public const int MaxBurnPoints = 8;
    public const int FireWeaponSlot = 5;
    public const string RandomConcern = "fire";

    // The shaders have no clock of their own, so the glow's throb is advanced here (radians per second).
    private const float PulseRate = 7f;

    public static readonly int BurnCountId = ShaderProperty.PropertyToId("_BurnCount");
    public static readonly int BurnPointsId = ShaderProperty.PropertyToId("_BurnPoints");
    public static readonly int BurnFlashId = ShaderProperty.PropertyToId("_BurnFlash");
    public static readonly int BurnPulsePhaseId = ShaderProperty.PropertyToId("_BurnPulsePhase");

    /// <summary>
    /// Must stay above zero: the tick loops subtract it until the timer falls below it.
    /// </summary>
    public float dotInterval = 1.5f;
    public int dotDamage = 1;
    public float spreadRadius = 1.2f;
    public float spreadInterval = 0.2f;
    /// <summary>
    /// How long a neighbour lit by spreading must wait before its own spread timer starts.
    /// </summary>
    public float spreadKnockbackDelay = 0.4f;
    public float patchRadius = 0.5f;
    /// <summary>
    /// Strength lost per second: a flash of 1.2 is gone after 0.48 seconds.
    /// </summary>
    public float flashDecay = 2.5f;
    public float flashPeak = 1.2f;
    public float deathBurnDuration = 1f;
    public float deathBurnFadeStart = 0.5f;

    /// <summary>
    /// Scratch space that ApplyShader refills completely for each entry.
    /// </summary>
    private readonly Vector4[] tmpPoints = new Vector4[MaxBurnPoints];
    /// <summary>
    /// Holds an enemy at most once, because EnsureBurn looks for an existing entry before adding.
    /// </summary>
    private readonly List<Burn> burns = new();
    private readonly List<ShieldBurn> shieldBurns = new();
    private readonly Collider[] overlapBuffer = new Collider[64];
    private MaterialPropertyBlock? burnMpb;

    /// <summary>Enemies burning now, dead ones still smouldering included.</summary>
    public int BurnCount => burns.Count;

    public int ShieldBurnCount => shieldBurns.Count;

    /// <summary>
    /// Stays true for a dead body even after its flame has gone, as long as its entry is kept.
    /// </summary>
    public bool IsBurning(Enemy enemy) => FindBurn(enemy) is not null;

    /// <summary>Hot spots kept on <paramref name="enemy"/>; 0 when it does not burn.</summary>
    public int HotSpotCount(Enemy enemy) => FindBurn(enemy)?.points.Count ?? 0;

    /// <summary>The flame's strength on <paramref name="enemy"/> from 0 to 1; 0 once the flame is gone.</summary>
    public float FlameStrength(Enemy enemy) => FindBurn(enemy)?.vfx is { } flame && flame.IsAlive() ? flame.Strength : 0f;

    /// <summary>
    /// Sets <paramref name="enemy"/> burning and adds a hot spot at <paramref name="worldPoint"/> on
    /// <paramref name="bone"/>, at most eight. A body the fire kills later counts as killed by
    /// <paramref name="volleyId"/>, the volley that first lit it (or lit the body it spread from).
    /// </summary>
    public void AddBurnPatch(Enemy enemy, Vector3 worldPoint, Transform? bone, int volleyId = -1)
    {
        var burn = EnsureBurn(enemy);
        // Only an unset id is filled in, so later volleies cannot take over the kill.
        if (burn is not null && burn.volleyId < 0)
        {
            burn.volleyId = volleyId;
        }

        // Without a usable bone, or with eight spots already there, the enemy still burns; only
        // the new hot spot is dropped.
        if (burn is null || bone is null || !bone.GameObject.IsAlive() || burn.points.Count >= MaxBurnPoints)
        {
            return;
        }

        // Stored in the bone's own space, so the spot follows the limb as it moves.
        burn.points.Add(new BurnPoint(bone, bone.InverseTransformPoint(worldPoint)));
    }

    /// <summary>Sets a shield burning: each tick wears it down until it breaks or its holder dies.</summary>
    public void AddShieldBurn(Enemy owner, Renderer[] renderers, Vector3 worldPoint, Transform? bone)
    {
        if (!owner.IsAlive())
        {
            return;
        }

        ShieldBurn? burn = null;
        for (var i = 0; i < shieldBurns.Count; i++)
        {
            if (ReferenceEquals(shieldBurns[i].owner, owner))
            {
                burn = shieldBurns[i];
                break;
            }
        }

        // The renderers are taken only when the entry is created; later calls for the same owner
        // just add hot spots. The random starting phase keeps several shields from throbbing in
        // step.
        if (burn is null)
        {
            burn = new ShieldBurn(owner, renderers, Engine.Random.Stream(RandomConcern).Range(0f, MathF.Tau));
            shieldBurns.Add(burn);
        }

        if (bone is not null && bone.GameObject.IsAlive() && burn.points.Count < MaxBurnPoints)
        {
            burn.points.Add(new BurnPoint(bone, bone.InverseTransformPoint(worldPoint)));
        }
    }

    public void Update()
    {
        var dt = Engine.Time.DeltaTime;
        // Runs backwards so that RemoveAt skips nobody. Enemies that Spread appends on the way
        // land behind the index and get their first tick next frame.
        for (var i = burns.Count - 1; i >= 0; i--)
        {
            // Damage and knockback below call into enemies, and OnDestroy empties this list, so
            // the index is checked again before use.
            if (i >= burns.Count)
            {
                continue;
            }

            var burn = burns[i];
            var enemy = burn.enemy;
            // The only place where a single body entry is removed; death alone does not end it.
            if (!enemy.IsAlive() || !enemy.GameObject.ActiveInHierarchy)
            {
                DestroyFlame(burn);
                ClearShader(burn.bodyRenderers);
                burns.RemoveAt(i);
                continue;
            }

            if (enemy.dead)
            {
                TickAfterburn(burn, dt);
            }
            else
            {
                TickLiving(burn, dt);
            }

            if (burn.vfx.IsAlive())
            {
                // The flame is not turned with the body: it keeps the world offset measured when
                // the fire began.
                burn.vfx!.Transform.Position = enemy.Transform.Position + burn.vfxOffset;
            }

            burn.flash = MathF.Max(0f, burn.flash - flashDecay * dt);
            // Wrapped at a full turn to keep the number small; at 7 radians per second one throb
            // takes about 0.9 seconds.
            burn.pulsePhase = (burn.pulsePhase + PulseRate * dt) % MathF.Tau;
            ApplyShader(burn.bodyRenderers, burn.points, burn.flash, burn.pulsePhase);
        }

        for (var i = shieldBurns.Count - 1; i >= 0; i--)
        {
            var burn = shieldBurns[i];
            var owner = burn.owner;
            // Unlike a body, a shield stops glowing as soon as its holder dies, or when something
            // other than fire has broken it.
            if (!owner.IsAlive() || owner.dead || !owner.GameObject.ActiveInHierarchy || owner is IBurnableShield { IsShieldBroken: true })
            {
                ClearShader(burn.renderers);
                shieldBurns.RemoveAt(i);
                continue;
            }

            var gone = false;
            burn.dotTimer += dt;
            // Catches up after a long frame: 3.2 seconds on the timer with an interval of 1.5 make
            // two ticks and leave 0.2. An owner that is no IBurnableShield loses nothing and
            // simply keeps glowing.
            while (burn.dotTimer >= dotInterval && !gone)
            {
                burn.dotTimer -= dotInterval;
                burn.flash = flashPeak;
                gone = owner is IBurnableShield shield && shield.ApplyShieldDot(dotDamage);
            }

            if (gone)
            {
                ClearShader(burn.renderers);
                shieldBurns.RemoveAt(i);
                continue;
            }

            burn.flash = MathF.Max(0f, burn.flash - flashDecay * dt);
            burn.pulsePhase = (burn.pulsePhase + PulseRate * dt) % MathF.Tau;
            ApplyShader(burn.renderers, burn.points, burn.flash, burn.pulsePhase);
        }
    }

    protected override void OnDestroy()
    {
        // No later Update would move or remove the flames, so they go together with the manager.
        for (var i = 0; i < burns.Count; i++)
        {
            DestroyFlame(burns[i]);
        }

        burns.Clear();
        shieldBurns.Clear();
    }

    private Burn? FindBurn(Enemy enemy)
    {
        for (var i = 0; i < burns.Count; i++)
        {
            if (ReferenceEquals(burns[i].enemy, enemy))
            {
                return burns[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the enemy's entry, creating it with sound and flame if needed, or null when it
    /// cannot burn. CanBurn is asked first, so even a burning enemy yields null once it stops being
    /// burnable. An existing entry keeps its timers.
    /// </summary>
    private Burn? EnsureBurn(Enemy? enemy)
    {
        if (!enemy.IsAlive() || !enemy!.CanBurn)
        {
            return null;
        }

        var existing = FindBurn(enemy);
        if (existing is not null)
        {
            return existing;
        }

        if (Sfx.HasInstance)
        {
            Sfx.PlayWeaponEffect(FireWeaponSlot);
        }

        var random = Engine.Random.Stream(RandomConcern);
        var burn = new Burn(enemy, enemy.CollectBodyRenderers(), random.Range(0f, MathF.Tau));
        // The whole body's extent, not one limb's collider: a mannequin's first collider is a
        // single bone, which would leave a knee-high flame on a grown body.
        var size = 1.8f;
        var basePosition = enemy.Transform.Position;
        // The collider is asked only when no active renderer gives bounds; with neither, the flame
        // is 1.8 high at the enemy's position. Extents of 0.9 give a height of 1.8, extents of 0.1
        // are raised to 0.5, and the flame stands at the bottom centre of the box.
        if (BodyBounds(burn.bodyRenderers, out var bounds) || FirstColliderBounds(enemy, out bounds))
        {
            size = MathF.Max(2f * bounds.Extents.Y, 0.5f);
            basePosition = new Vector3(bounds.Center.X, bounds.Center.Y - bounds.Extents.Y, bounds.Center.Z);
        }

        burn.vfx = FlameVfx.Create(Engine, basePosition, size, random);
        burn.vfxOffset = basePosition - enemy.Transform.Position;
        if (enemy.dead)
        {
            burn.deathBurn = deathBurnDuration;
        }

        burns.Add(burn);
        return burn;
    }

    private static bool BodyBounds(Renderer[] renderers, out Bounds bounds)
    {
        var found = false;
        var min = Vector3.Zero;
        var max = Vector3.Zero;
        for (var i = 0; i < renderers.Length; i++)
        {
            if (!renderers[i].IsAlive() || !renderers[i].GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var b = renderers[i].Bounds;
            // The first usable renderer sets the box; starting from zero would stretch it to the
            // world origin.
            min = found ? Vector3.Min(min, b.Min) : b.Min;
            max = found ? Vector3.Max(max, b.Max) : b.Max;
            found = true;
        }

        bounds = Bounds.FromMinMax(min, max);
        return found;
    }

    private static bool FirstColliderBounds(Enemy enemy, out Bounds bounds)
    {
        var collider = enemy.GetComponentInChildren<Collider>();
        bounds = collider?.Bounds ?? default;
        return collider is not null;
    }

    private void TickAfterburn(Burn burn, float dt)
    {
        // A negative value means the countdown has not begun. After running out it is wound up
        // again, which has no effect because the flame is gone by then.
        if (burn.deathBurn < 0f)
        {
            burn.deathBurn = deathBurnDuration;
        }

        burn.deathBurn -= dt;
        if (!burn.vfx.IsAlive())
        {
            return;
        }

        // Full strength until deathBurnFadeStart seconds remain, then a squared fall: with 0.25 of
        // 0.5 left, f is 0.5 and the strength 0.25.
        var f = burn.deathBurn >= deathBurnFadeStart ? 1f : Math.Clamp(burn.deathBurn / deathBurnFadeStart, 0f, 1f);
        burn.vfx!.Strength = f * f;
        if (burn.deathBurn <= 0f)
        {
            // Only the flame ends here; the entry stays, so the hot spots remain drawn on the
            // body.
            DestroyFlame(burn);
        }
    }

    private void TickLiving(Burn burn, float dt)
    {
        var enemy = burn.enemy;
        burn.dotTimer += dt;
        // Makes up for long frames like the shield loop, but stops at death so that a corpse takes
        // no further ticks.
        while (burn.dotTimer >= dotInterval && !enemy.dead)
        {
            burn.dotTimer -= dotInterval;
            var collider = enemy.GetComponentInChildren<Collider>();
            var point = collider is not null ? collider.Bounds.Center : enemy.Transform.Position;
            burn.flash = flashPeak;
            // A true result is treated as the kill: it plays the death sound and credits the
            // volley, if one is known.
            if (enemy.ApplyDamageOverTime(point, new Vector3(0f, 0.1f, 0f), dotDamage, collider))
            {
                enemy.PlayDeathSeBurst();
                if (burn.volleyId >= 0)
                {
                    enemy.MarkKilledByVolley(burn.volleyId);
                }
            }
        }

        if (enemy.dead)
        {
            return;
        }

        // The spread timer stands still during the block, so with the default values a neighbour
        // needs about 0.4 + 0.2 seconds before it can pass the fire on. This makes a crowd catch
        // fire in steps.
        if (burn.spreadBlockTimer > 0f)
        {
            burn.spreadBlockTimer = MathF.Max(0f, burn.spreadBlockTimer - dt);
            return;
        }

        burn.spreadTimer += dt;
        if (burn.spreadTimer < spreadInterval)
        {
            return;
        }

        // Reset rather than reduced, so a long frame causes one search and not several.
        burn.spreadTimer = 0f;
        Spread(burn);
    }

    private void Spread(Burn from)
    {
        var source = from.enemy;
        var anchor = source.AutoFaceAnchor;
        // The buffer has room for 64 colliders, and an enemy with several of them can turn up more
        // than once.
        var count = Engine.Physics.OverlapSphere(anchor, spreadRadius, overlapBuffer, includeTriggers: true);
        for (var i = 0; i < count; i++)
        {
            var other = overlapBuffer[i].GetComponentInParent<Enemy>();
            // Cleared so that the buffer does not hold on to colliders between searches.
            overlapBuffer[i] = null!;
            // The FindBurn test matters although EnsureBurn handles duplicates: without it, an
            // enemy already alight would be knocked back and have its block timer and volley id
            // overwritten.
            if (other is null || ReferenceEquals(other, source) || other.dead || !other.CanBurn || FindBurn(other) is not null)
            {
                continue;
            }

            var lit = EnsureBurn(other);
            if (lit is null)
            {
                continue;
            }

            other.ApplyFireSpreadKnockback(anchor);
            lit.spreadBlockTimer = spreadKnockbackDelay;
            // Passes the volley on, so a chain of fire credits the one that started it. No hot
            // spot is added here, so a neighbour has flame and damage but no glow until
            // AddBurnPatch gives it a spot.
            lit.volleyId = from.volleyId;
        }
    }

    private void ApplyShader(Renderer[] renderers, List<BurnPoint> points, float flash, float pulsePhase)
    {
        // Without hot spots the renderers are left untouched. If the last spot is removed just
        // below, this call still sends a count of 0, which later calls would not.
        if (renderers.Length == 0 || points.Count == 0)
        {
            return;
        }

        // A hot spot whose limb is gone has nowhere to glow; keeping it would light up the world origin.
        for (var i = points.Count - 1; i >= 0; i--)
        {
            if (!points[i].Bone.GameObject.IsAlive())
            {
                points.RemoveAt(i);
            }
        }

        var count = Math.Min(points.Count, MaxBurnPoints);
        for (var i = 0; i < MaxBurnPoints; i++)
        {
            // Bones move, so world positions are worked out anew each frame; the radius travels in
            // the fourth component and unused places are zeroed.
            tmpPoints[i] = i < count ? new Vector4(points[i].Bone.TransformPoint(points[i].LocalPos), patchRadius) : Vector4.Zero;
        }

        burnMpb ??= new MaterialPropertyBlock();
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            if (!renderer.IsAlive())
            {
                continue;
            }

            // Reads the renderer's current block first, so that values set by other code survive
            // the write.
            renderer.GetPropertyBlock(burnMpb);
            burnMpb.SetInt(BurnCountId, count);
            burnMpb.SetVectorArray(BurnPointsId, tmpPoints);
            burnMpb.SetFloat(BurnFlashId, flash);
            burnMpb.SetFloat(BurnPulsePhaseId, pulsePhase);
            renderer.SetPropertyBlock(burnMpb);
        }
    }

    private void ClearShader(Renderer[] renderers)
    {
        burnMpb ??= new MaterialPropertyBlock();
        for (var i = 0; i < renderers.Length; i++)
        {
            var renderer = renderers[i];
            // A renderer without a property block has no burn values to reset.
            if (!renderer.IsAlive() || !renderer.HasPropertyBlock)
            {
                continue;
            }

            renderer.GetPropertyBlock(burnMpb);
            // Only the count and the flash are zeroed; the old points and phase stay in the block.
            burnMpb.SetInt(BurnCountId, 0);
            burnMpb.SetFloat(BurnFlashId, 0f);
            renderer.SetPropertyBlock(burnMpb);
        }
    }

    private static void DestroyFlame(Burn burn)
    {
        if (burn.vfx.IsAlive())
        {
            GameObject.Destroy(burn.vfx!.GameObject);
        }

        // Dropping the reference turns a second call into a no-op and makes FlameStrength report
        // 0.
        burn.vfx = null;
    }

    private readonly record struct BurnPoint(Transform Bone, Vector3 LocalPos);

    private sealed class Burn(Enemy enemy, Renderer[] bodyRenderers, float pulsePhase)
    {
        public readonly Enemy enemy = enemy;
        public readonly Renderer[] bodyRenderers = bodyRenderers;
        public readonly List<BurnPoint> points = new(MaxBurnPoints);
        public float pulsePhase = pulsePhase;
        public float dotTimer;
        public float spreadTimer;
        /// <summary>
        /// Seconds left before this body may spread fire; set only on enemies lit by a neighbour.
        /// </summary>
        public float spreadBlockTimer;
        public float flash;
        /// <summary>
        /// Seconds of flame left after death; negative while the countdown has not started.
        /// </summary>
        public float deathBurn = -1f;
        /// <summary>
        /// Negative means no volley is known, and a death by fire is then credited to none.
        /// </summary>
        public int volleyId = -1;
        public FlameVfx? vfx;
        public Vector3 vfxOffset;
    }

    /// <summary>
    /// Has no flame, spread or volley fields: a burning shield only glows and wears down.
    /// </summary>
    private sealed class ShieldBurn(Enemy owner, Renderer[] renderers, float pulsePhase)
    {
        public readonly Enemy owner = owner;
        public readonly Renderer[] renderers = renderers;
        public readonly List<BurnPoint> points = new(MaxBurnPoints);
        public float pulsePhase = pulsePhase;
        public float dotTimer;
        public float flash;
    }
}
