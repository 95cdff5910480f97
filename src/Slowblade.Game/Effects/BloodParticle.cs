using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// One piece of the shared pooled spray for blood, splinters, sparks and explosions: a small cube
/// that integrates its own flight under gravity on scaled time (it freezes in a hit stop) and has
/// no collider, so sprays never touch the physics world. The pool (per engine) starts with 64 and
/// keeps at most 512; a warm burst allocates nothing. A level start fills it (<see cref="Prewarm"/>),
/// so the frame where a whole crowd bleeds at once takes its particles instead of making them.
/// </summary>
public sealed class BloodParticle : Component, IUpdatable
{
    public const int InitialPoolSize = 64;
    public const int MaximumPooled = 512;

    /// <summary>The engine stream of spray directions and spins.</summary>
    public const string RandomConcern = "blood";

    private static readonly Vector3 gravity = new(0f, -9.81f, 0f);

    private MeshRenderer? mr;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float life;
    private PoolState? owner;
    private int activeIndex = -1;

    /// <summary>Seconds of flight left.</summary>
    public float Life => life;

    public Vector3 Velocity => velocity;

    /// <summary>Particles out of the pool in the running engine.</summary>
    public static int ActiveCount => StateOrNull()?.Active.Count ?? 0;

    /// <summary>Particles waiting in the running engine's pool.</summary>
    public static int PooledCount => StateOrNull()?.Pool.InactiveCount ?? 0;

    /// <summary>Particles ever made by the running engine's pool.</summary>
    public static int CreatedCount => StateOrNull()?.Pool.CreatedCount ?? 0;

    /// <summary>
    /// Sprays <paramref name="count"/> particles from <paramref name="point"/>, each upward and
    /// outward at <paramref name="speed"/> units per second, living <paramref name="lifetime"/>
    /// scaled seconds, <paramref name="size"/> units across, drawn with <paramref name="material"/>
    /// (the blood material when none).
    /// </summary>
    public static void Burst(Vector3 point, int count, float speed, Material? material, float lifetime, float size)
    {
        var engine = EngineRuntime.CurrentOrNull;
        if (engine is null || count <= 0)
        {
            return;
        }

        var state = StateOf(engine);
        material ??= state.DefaultMaterial ??= EffectMaterials.Get(engine, EffectMaterials.Blood);
        for (var i = 0; i < count; i++)
        {
            var direction = state.Random.OnUnitSphere;
            direction.Y = (MathF.Abs(direction.Y) * 0.5f) + 0.4f;
            var particle = state.Pool.Get();
            particle.Launch(point, Vector3.Normalize(direction) * speed, material, lifetime, size, state.Random);
        }
    }

    /// <summary>
    /// Fills the running engine's pool to <paramref name="count"/> waiting particles (at most
    /// <see cref="MaximumPooled"/>); particles already made count, so a later level makes none.
    /// </summary>
    public static void Prewarm(int count = MaximumPooled)
    {
        if (EngineRuntime.CurrentOrNull is { } engine)
        {
            StateOf(engine).Pool.Prewarm(count);
        }
    }

    /// <summary>Returns every particle in flight to the pool (a new level starts clean).</summary>
    public static void ReleaseAllActive()
    {
        var state = StateOrNull();
        if (state is null)
        {
            return;
        }

        for (var i = state.Active.Count - 1; i >= 0; i--)
        {
            state.Active[i].ReturnToPool();
        }
    }

    public void Update()
    {
        if (life <= 0f)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        life -= dt;
        if (life <= 0f)
        {
            ReturnToPool();
            return;
        }

        velocity += gravity * dt;
        Transform.Position += velocity * dt;
        if (Transform.Position.Y < 0f && velocity.Y < 0f)
        {
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
        }

        var spin = angularVelocity.Length();
        if (spin > 0f)
        {
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(angularVelocity / spin, spin * dt) * Transform.Rotation);
        }
    }

    protected override void OnDestroy()
    {
        if (owner is not null && activeIndex >= 0)
        {
            owner.RemoveActive(this);
        }
    }

    private void Launch(Vector3 position, Vector3 launchVelocity, Material? material, float lifetime, float size, IRandomSource random)
    {
        Transform.SetPositionAndRotation(position, RandomRotation(random));
        Transform.LocalScale = new Vector3(size);
        if (mr is not null && material is not null)
        {
            mr.SharedMaterial = material;
        }

        velocity = launchVelocity;
        angularVelocity = random.InsideUnitSphere * 12f;
        life = lifetime;
        if (life <= 0f)
        {
            ReturnToPool();
        }
    }

    private void ReturnToPool()
    {
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        life = 0f;
        if (owner is not null && activeIndex >= 0)
        {
            owner.Pool.Release(this);
        }
    }

    private static Quaternion RandomRotation(IRandomSource random)
    {
        var axis = random.OnUnitSphere;
        return Quaternion.CreateFromAxisAngle(axis, random.Value * MathF.Tau);
    }

    private static PoolState? StateOrNull() => EngineRuntime.CurrentOrNull?.Services.Get<PoolState>();

    private static PoolState StateOf(GameEngine engine)
    {
        var state = engine.Services.Get<PoolState>();
        if (state is null)
        {
            state = new PoolState(engine);
            engine.Services.Set(state);
            state.Pool.Prewarm(InitialPoolSize);
        }

        return state;
    }

    /// <summary>The pool and the list of particles in flight, owned by one engine.</summary>
    private sealed class PoolState
    {
        private readonly GameEngine engine;

        public PoolState(GameEngine engine)
        {
            this.engine = engine;
            Pool = new ObjectPool<BloodParticle>(Create, OnGet, OnRelease, OnDrop, MaximumPooled, static p => p.IsAlive());
        }

        public ObjectPool<BloodParticle> Pool { get; }

        public List<BloodParticle> Active { get; } = new(MaximumPooled);

        public Material? DefaultMaterial { get; set; }

        public IRandomSource Random => engine.Random.Stream(RandomConcern);

        public void RemoveActive(BloodParticle particle)
        {
            var index = particle.activeIndex;
            if (index < 0 || index >= Active.Count || Active[index] != particle)
            {
                return;
            }

            var last = Active[^1];
            Active[index] = last;
            last.activeIndex = index;
            Active.RemoveAt(Active.Count - 1);
            particle.activeIndex = -1;
        }

        private BloodParticle Create()
        {
            var go = engine.Scene.CreateObject("BloodParticle");
            GameObject.DontDestroyOnLoad(go);
            go.SetActive(false);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMeshes.Cube;
            renderer.castShadows = false;
            var particle = go.AddComponent<BloodParticle>();
            particle.mr = renderer;
            particle.owner = this;
            return particle;
        }

        private void OnGet(BloodParticle particle)
        {
            particle.GameObject.SetActive(true);
            particle.activeIndex = Active.Count;
            Active.Add(particle);
        }

        private void OnRelease(BloodParticle particle)
        {
            RemoveActive(particle);
            if (particle.IsAlive())
            {
                particle.GameObject.SetActive(false);
            }
        }

        private static void OnDrop(BloodParticle particle)
        {
            if (particle.IsAlive())
            {
                GameObject.Destroy(particle.GameObject);
            }
        }
    }
}
