using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>The shared pooled spray for blood, splinters, sparks and explosions; it runs itself.</summary>
public sealed class BloodParticle : Component, IUpdatable
{
    private ParticleSystem? system;
    private bool active;

    /// <summary>
    /// Sprays <paramref name="count"/> particles from <paramref name="point"/> at
    /// <paramref name="speed"/> units per second with <paramref name="material"/>; pooled per running
    /// game, so steady bursts allocate nothing.
    /// </summary>
    public static void Burst(Vector3 point, int count, float speed, Material material, float lifetime, float size)
    {
        var pool = Pool.Of(EngineRuntime.Current);
        var spray = pool.Take();
        spray.Transform.Position = point;
        var particles = spray.system!;
        particles.SharedMaterial = material;
        particles.startSpeed = new ValueRange(speed * 0.5f, speed);
        particles.startLifetime = new ValueRange(lifetime * 0.6f, lifetime);
        particles.startSize = new ValueRange(size * 0.6f, size);
        particles.maxParticles = Math.Max(particles.maxParticles, count);
        particles.Play();
        particles.Emit(count);
        spray.active = true;
    }

    /// <summary>Returns every running spray to the pool (a new level starts clean).</summary>
    public static void ReleaseAllActive()
    {
        if (EngineRuntime.CurrentOrNull?.Services.Get<Pool>() is { } pool)
        {
            pool.ReleaseAll();
        }
    }

    public void Update()
    {
        if (active && system is { IsAlive: false })
        {
            Release();
        }
    }

    protected override void Awake()
    {
        system = GameObject.AddComponent<ParticleSystem>();
        system.loop = false;
        system.playOnAwake = false;
        system.emissionRate = 0f;
        system.gravityModifier = 1f;
        system.shape = ParticleShape.Sphere;
        system.shapeRadius = 0.2f;
        system.maxParticles = 64;
    }

    private void Release()
    {
        active = false;
        system?.Stop(clear: true);
        Pool.Of(Engine).Return(this);
    }

    private sealed class Pool
    {
        private readonly GameEngine engine;
        private readonly Stack<BloodParticle> free = new();
        private readonly List<BloodParticle> all = new();
        private GameObject? root;

        private Pool(GameEngine engine) => this.engine = engine;

        public static Pool Of(GameEngine engine)
        {
            var pool = engine.Services.Get<Pool>();
            if (pool is null)
            {
                pool = new Pool(engine);
                engine.Services.Set(pool);
            }

            return pool;
        }

        public BloodParticle Take()
        {
            while (free.Count > 0)
            {
                var spray = free.Pop();
                if (spray.IsAlive())
                {
                    return spray;
                }
            }

            if (!root.IsAlive())
            {
                root = engine.Scene.CreateObject("BloodParticles");
                GameObject.DontDestroyOnLoad(root);
            }

            var created = engine.Scene.CreateObject("BloodParticle", root.Transform).AddComponent<BloodParticle>();
            all.Add(created);
            return created;
        }

        public void Return(BloodParticle spray) => free.Push(spray);

        public void ReleaseAll()
        {
            var snapshot = all.ToArray();
            for (var i = 0; i < snapshot.Length; i++)
            {
                if (snapshot[i].IsAlive() && snapshot[i].active)
                {
                    snapshot[i].Release();
                }
            }
        }
    }
}
