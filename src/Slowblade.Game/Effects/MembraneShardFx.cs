/*
 * Moves one membrane shard from the pool through flight, landing, rest and dissolve. Take hands
 * out a posed, active shard and counts it in the engine's PoolState; Init must follow, because
 * Update does nothing until it sets running. While landedAge is negative, Update leaves the motion
 * to Fly; after landing it turns the shard flat, waits, and then raises the dissolve amount in the
 * property block. Finish returns the shard to its pool. The transform and shardCenter describe the
 * same body and must be moved together.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// One piece of a shattered spawner membrane: it flies under gravity, spins about its own centre,
/// bounces once on the floor, turns flat and dissolves, on real time. Shards come from a pool per
/// engine and go back to it when they have dissolved; at most <see cref="MaxActive"/> fly at once,
/// so a huge membrane cannot flood the scene.
/// </summary>
public sealed class MembraneShardFx : Component, IUpdatable
{
    /// <summary>The engine stream of shard spins.</summary>
    public const string RandomConcern = "membrane.shards";

    public const int MaxActive = 48;
    public const float ShardDissolveNoiseScale = 12f;
    public const float Gravity = 9f;
    public const float FloorY = 0.04f;
    public const float Bounce = 0.35f;
    public const float BounceMinSpeed = 2f;
    public const float FlattenSpeed = 540f;
    public const float MaxFlightSeconds = 3f;

    private static readonly int dissolveEnabledId = ShaderProperty.PropertyToId("_DissolveEnabled");
    private static readonly int dissolveAmountId = ShaderProperty.PropertyToId("_DissolveAmount");
    private static readonly int noiseScaleId = ShaderProperty.PropertyToId("_NoiseScale");
    private static readonly int yBiasId = ShaderProperty.PropertyToId("_YBias");

    public float restDelay = 1.1f;
    public float fadeDuration = 0.5f;

    private Vector3 velocity;
    private Vector3 shardCenter;
    private Vector3 spinAxis = Vector3.UnitY;
    private float spinSpeed;
    private float age;
    /// <summary>
    /// Negative while the shard flies; from 0 up it is the time in seconds since landing.
    /// </summary>
    private float landedAge = -1f;
    private bool bounced;
    private bool dissolveStarted;
    private Quaternion flatRotation = Quaternion.Identity;
    private Renderer? rend;
    private MaterialPropertyBlock? mpb;
    /// <summary>
    /// Set only by the pool. A shard without an owner is destroyed at the end instead of being
    /// released.
    /// </summary>
    private PoolState? owner;
    private bool running;

    public Vector3 Velocity => velocity;
    public Vector3 ShardCenter => shardCenter;
    public float Age => age;
    public float LandedAge => landedAge;
    public bool Bounced => bounced;
    public bool Landed => landedAge >= 0f;
    public bool Running => running;
    public Quaternion FlatRotation => flatRotation;
    public MeshRenderer? ShardRenderer => rend as MeshRenderer;
    public MaterialPropertyBlock? Block => mpb;

    /// <summary>Shards flying or resting in the running engine.</summary>
    public static int ActiveCount => EngineRuntime.CurrentOrNull?.Services.Get<PoolState>()?.Active ?? 0;

    /// <summary>Shard objects ever made by the running engine's pool.</summary>
    public static int CreatedCount => EngineRuntime.CurrentOrNull?.Services.Get<PoolState>()?.Pool.CreatedCount ?? 0;

    /// <summary>
    /// A shard from the pool under <paramref name="parent"/> at the given world pose, drawing
    /// <paramref name="mesh"/> with <paramref name="material"/>; none once <see cref="MaxActive"/>
    /// shards are out. The caller fills its property block and calls <see cref="Init"/>.
    /// </summary>
    public static MembraneShardFx? Take(GameEngine engine, Transform? parent, Vector3 position, Quaternion rotation, Vector3 worldScale, Mesh mesh, Material material)
    {
        var state = engine.Services.Get<PoolState>();
        if (state is null)
        {
            state = new PoolState(engine);
            engine.Services.Set(state);
        }

        // The limit is checked before Get, so a refused request neither takes nor creates a shard.
        if (state.Active >= MaxActive)
        {
            return null;
        }

        var shard = state.Pool.Get();
        var go = shard.GameObject;
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.SetPositionAndRotation(position, rotation);
        // The parent's scale is divided out so the shard keeps its world size: a world scale of 1
        // under a parent scaled by 2 becomes a local 0.5.
        go.Transform.LocalScale = parent is null ? worldScale : MathX.SafeDivide(worldScale, parent.LossyScale);
        var renderer = (MeshRenderer)shard.rend!;
        renderer.mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.castShadows = false;
        renderer.receiveShadows = false;
        // Clears the dissolve values left in the block by an earlier flight, which would otherwise
        // show on the reused shard.
        shard.mpb!.Clear();
        go.SetActive(true);
        state.Active++;
        return shard;
    }

    /// <summary>Starts the flight from <paramref name="shardCenterWorld"/> at <paramref name="initialVelocity"/>; rests <paramref name="restDelaySeconds"/> after landing, then fades over <paramref name="fadeSeconds"/>.</summary>
    public void Init(Renderer? renderer, MaterialPropertyBlock? block, Vector3 shardCenterWorld, Vector3 initialVelocity, float restDelaySeconds, float fadeSeconds)
    {
        // These replace the shard's own fields, and Take needs both again when a pooled shard is
        // reused, so pass that shard's ShardRenderer and Block.
        rend = renderer;
        mpb = block;
        shardCenter = shardCenterWorld;
        velocity = initialVelocity;
        restDelay = MathF.Max(restDelaySeconds, 0f);
        fadeDuration = MathF.Max(fadeSeconds, 0.05f);
        var random = Engine.Random.Stream(RandomConcern);
        spinAxis = random.OnUnitSphere;
        // The speed is drawn first and the sign second, so a shard spins either way with equal
        // chance. Changing the order or number of draws changes the spins that a given stream
        // produces.
        spinSpeed = random.Range(120f, 320f) * (random.Value < 0.5f ? -1f : 1f);
        age = 0f;
        landedAge = -1f;
        bounced = false;
        dissolveStarted = false;
        flatRotation = Transform.Rotation;
        running = true;
        if (rend is not null && mpb is not null)
        {
            rend.SetPropertyBlock(mpb);
        }
    }

    public void Update()
    {
        if (!running)
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        age += dt;
        if (landedAge < 0f)
        {
            Fly(dt);
            return;
        }

        landedAge += dt;
        var rotation = Transform.Rotation;
        if (MathX.Angle(rotation, flatRotation) > 0.5f)
        {
            var next = MathX.RotateTowards(rotation, flatRotation, FlattenSpeed * dt);
            // The turn is only this frame's step from the old rotation to the next one. Applying
            // it to the offset from shardCenter keeps the centre still while the shard tips over,
            // even where the transform's origin lies elsewhere.
            var turn = next * Quaternion.Inverse(rotation);
            Transform.SetPositionAndRotation(shardCenter + Vector3.Transform(Transform.Position - shardCenter, turn), next);
        }

        // Negative during the rest, then 0 to 1 over the fade. With a delay of 1.1 and a fade of
        // 0.5, it is 0 at 1.1 seconds after landing, 0.5 at 1.35 and 1 at 1.6.
        var f = (landedAge - restDelay) / fadeDuration;
        if (f > 0f && rend is not null && mpb is not null)
        {
            // The block keeps its values, so these are written once per flight and later frames
            // change just the amount.
            if (!dissolveStarted)
            {
                dissolveStarted = true;
                mpb.SetFloat(dissolveEnabledId, 1f);
                mpb.SetFloat(noiseScaleId, ShardDissolveNoiseScale);
                mpb.SetFloat(yBiasId, 0f);
            }

            mpb.SetFloat(dissolveAmountId, MathX.Clamp01(f));
            rend.SetPropertyBlock(mpb);
        }

        if (f >= 1f)
        {
            Finish();
        }
    }

    protected override void OnDestroy()
    {
        // A shard destroyed while running, for instance along with its parent, gives its place in
        // the count back here. After Finish running is false, so it is not counted down twice.
        if (running && owner is not null)
        {
            owner.Active--;
        }

        running = false;
    }

    private void Fly(float dt)
    {
        // Gravity changes the velocity before the move, so the step already uses the new speed.
        velocity.Y -= Gravity * dt;
        var move = velocity * dt;
        Transform.Position += move;
        shardCenter += move;
        Transform.RotateAround(shardCenter, spinAxis, spinSpeed * dt);
        // The shard must also be moving down; otherwise one that has just bounced and is still
        // below the floor height would land at once.
        if (shardCenter.Y <= FloorY && velocity.Y < 0f)
        {
            // A fall at 4 units per second bounces up at 1.4, while one at 1.5 lands directly. The
            // second touch lands at whatever speed.
            if (-velocity.Y > BounceMinSpeed && !bounced)
            {
                velocity = new Vector3(velocity.X * 0.6f, -velocity.Y * Bounce, velocity.Z * 0.6f);
                spinSpeed *= 0.6f;
                bounced = true;
                return;
            }

            landedAge = 0f;
            velocity = Vector3.Zero;
            // Raises the centre exactly to the floor height, and the transform by as much: a
            // centre at 0.01 is lifted by 0.03.
            var lift = FloorY - shardCenter.Y;
            shardCenter.Y += lift;
            Transform.Position += new Vector3(0f, lift, 0f);
            flatRotation = LyingFlat(Transform.Rotation);
            return;
        }

        // Ends a flight that has not landed in time, for example past the edge of the floor. The
        // current rotation becomes the target, so the shard stops where it is and fades without
        // turning flat.
        if (age >= MaxFlightSeconds)
        {
            landedAge = 0f;
            velocity = Vector3.Zero;
            flatRotation = Transform.Rotation;
        }
    }

    // Forward straight down; up kept as close to the shard's own as the floor allows.
    private static Quaternion LyingFlat(Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var flatUp = new Vector3(up.X, 0f, up.Z);
        // The shard's up axis is nearly vertical and leaves no usable direction on the floor, so
        // its forward axis, then close to horizontal, gives the heading.
        if (flatUp.LengthSquared() < 1e-6f)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            flatUp = new Vector3(forward.X, 0f, forward.Z);
        }

        // Up and forward are perpendicular under a unit rotation, so both should not fail
        // together; this keeps Normalize from getting a zero vector.
        if (flatUp.LengthSquared() < 1e-6f)
        {
            flatUp = Vector3.UnitZ;
        }

        return MathX.LookRotation(-Vector3.UnitY, Vector3.Normalize(flatUp));
    }

    private void Finish()
    {
        // Cleared before the release, because the pool may destroy the shard and OnDestroy would
        // then lower Active a second time.
        running = false;
        if (owner is not null)
        {
            owner.Active--;
            owner.Pool.Release(this);
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
    }

    /// <summary>The shard pool of one engine and the count of shards out of it.</summary>
    private sealed class PoolState
    {
        private readonly GameEngine engine;

        public PoolState(GameEngine engine)
        {
            this.engine = engine;
            Pool = new ObjectPool<MembraneShardFx>(Create, null, OnRelease, OnDrop, MaxActive, static s => s.IsAlive());
        }

        public ObjectPool<MembraneShardFx> Pool { get; }

        /// <summary>
        /// Raised in Take and lowered by Finish, or by OnDestroy for a shard still running.
        /// </summary>
        public int Active { get; set; }

        private MembraneShardFx Create()
        {
            var go = engine.Scene.CreateObject("MembraneShard");
            // Switched off before the components are added, so a new shard stays asleep until Take
            // has posed it.
            go.SetActive(false);
            var renderer = go.AddComponent<MeshRenderer>();
            var shard = go.AddComponent<MembraneShardFx>();
            shard.rend = renderer;
            shard.mpb = new MaterialPropertyBlock();
            shard.owner = this;
            return shard;
        }

        private static void OnRelease(MembraneShardFx shard)
        {
            if (shard.IsAlive())
            {
                // Moved to the scene root so that an idle shard does not go when its former parent
                // is destroyed.
                shard.GameObject.Transform.SetParent(null, worldPositionStays: false);
                shard.GameObject.SetActive(false);
            }
        }

        private static void OnDrop(MembraneShardFx shard)
        {
            if (shard.IsAlive())
            {
                GameObject.Destroy(shard.GameObject);
            }
        }
    }
}
