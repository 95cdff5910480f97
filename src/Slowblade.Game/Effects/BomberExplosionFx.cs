using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// A bomber's fireball: an over-bright sphere that swells to the blast's diameter and cools from
/// hot to dark as it fades, in real seconds so bullet time does not freeze it; a burst of sparks
/// goes with it. Fireballs come from a pool per engine (a blast in a crowd often sets off
/// another) and go back to it when they have faded.
/// </summary>
public sealed class BomberExplosionFx : Component, IUpdatable
{
    public const string SparkShaderName = "Particles/Additive";

    /// <summary>Faded fireballs kept for reuse per engine.</summary>
    public const int MaxKept = 8;

    public float duration = 0.4f;
    public float startSize = 0.4f;
    public float endSize = 6f;
    public Color hot = new(4f, 1.6f, 0.4f, 1f);
    public Color mid = new(2.5f, 0.4f, 0.05f, 1f);
    public Color cool = new(0.5f, 0.05f, 0f, 1f);

    private static readonly int baseColorId = ShaderProperty.PropertyToId("_BaseColor");
    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");

    private readonly MaterialPropertyBlock block = new();
    private MeshRenderer? sphere;
    private Material? material;
    private ParticleSystem? sparks;
    private Material? sparkMaterial;
    private PoolState? owner;
    private float age;

    /// <summary>The fireball's sphere (none without its shader's fallback either).</summary>
    public MeshRenderer? Sphere => sphere;

    /// <summary>The burst of sparks, once a blast has asked for some.</summary>
    public ParticleSystem? Sparks => sparks;

    /// <summary>Fireball objects ever made by the running engine's pool.</summary>
    public static int CreatedCount => EngineRuntime.CurrentOrNull?.Services.Get<PoolState>()?.Pool.CreatedCount ?? 0;

    /// <summary>
    /// The fireball ends at <paramref name="diameter"/>; sparks follow when <paramref name="sparkCount"/>
    /// is above 0. It goes under <paramref name="parent"/> (the scene root without one), so a level
    /// that goes takes its fireballs along.
    /// </summary>
    public static BomberExplosionFx Spawn(GameObject host, Vector3 position, float sphereDuration, float sphereStartSize, float diameter, Color hot, Color mid, Color cool, int sparkCount, string name = "BomberExplosionSphere", Transform? parent = null)
    {
        var engine = host.Scene.Engine;
        var state = engine.Services.Get<PoolState>();
        if (state is null)
        {
            state = new PoolState(engine);
            engine.Services.Set(state);
        }

        var fx = state.Pool.Get();
        var go = fx.GameObject;
        go.Name = name;
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = position;
        fx.duration = MathF.Max(sphereDuration, 0.05f);
        fx.startSize = MathF.Max(sphereStartSize, 0.05f);
        fx.endSize = diameter;
        fx.hot = hot;
        fx.mid = mid;
        fx.cool = cool;
        fx.age = 0f;
        go.SetActive(true);
        fx.ResetSphere();
        fx.sparks?.GameObject.SetActive(false);
        if (sparkCount > 0)
        {
            fx.StartSparks(sparkCount);
        }

        return fx;
    }

    public void Update()
    {
        age += Engine.Time.UnscaledDeltaTime;
        var u = Math.Clamp(age / duration, 0f, 1f);
        if (sphere is not null)
        {
            var k = endSize / startSize;
            var scale = u < 0.35f ? 1f + ((0.85f * k - 1f) * (u / 0.35f)) : (0.85f * k) + (0.15f * k * ((u - 0.35f) / 0.65f));
            sphere.Transform.LocalScale = new Vector3(startSize * scale);
            var color = u < 0.5f ? Color.Lerp(hot, mid, u * 2f) : Color.Lerp(mid, cool, (u - 0.5f) * 2f);
            var alpha = u < 0.45f ? 0.9f - (0.4f * u / 0.45f) : 0.5f * (1f - ((u - 0.45f) / 0.55f));
            color = new Color(color.R, color.G, color.B, alpha);
            block.SetColor(baseColorId, color);
            block.SetColor(colorId, color);
            sphere.SetPropertyBlock(block);
        }

        if (age >= duration + 0.5f)
        {
            Finish();
        }
    }

    protected override void Awake()
    {
        var shader = Engine.Rendering.Shaders.Find(TeleportFx.ShaderName, TeleportFx.FallbackShaderName);
        var go = Engine.Scene.CreateObject("Fireball", Transform);
        go.Transform.LocalScale = new Vector3(startSize);
        sphere = go.AddComponent<MeshRenderer>();
        sphere.mesh = PrimitiveMeshes.Sphere;
        sphere.castShadows = false;
        sphere.receiveShadows = false;
        if (shader is not null)
        {
            material = new Material(shader, "BomberExplosion") { Color = hot };
            sphere.SharedMaterial = material;
        }
    }

    // A reused fireball starts as a new one would: small, hot, with no colour of its last blast.
    private void ResetSphere()
    {
        if (sphere is null)
        {
            return;
        }

        sphere.Transform.LocalScale = new Vector3(startSize);
        sphere.SetPropertyBlock(null);
        if (material is not null)
        {
            material.Color = hot;
        }
    }

    private void Finish()
    {
        if (owner is not null)
        {
            owner.Pool.Release(this);
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        material?.Destroy();
        sparkMaterial?.Destroy();
    }

    private void StartSparks(int count)
    {
        var system = sparks ?? BuildSparks();
        system.burstCount = count;
        system.GameObject.SetActive(true);
        system.Stop(clear: true);
        system.Reseed();
        system.Play();
    }

    private ParticleSystem BuildSparks()
    {
        // Built asleep so waking does not start it: every burst, the first included, is seeded in
        // StartSparks, drawing once from the engine's particle stream as a new system would.
        var go = Engine.Scene.CreateObject("BomberExplosion", Transform);
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.playOnAwake = false;
        system.loop = false;
        system.duration = 0.5f;
        system.useUnscaledTime = true;
        system.emissionRate = 0f;
        system.startLifetime = new ValueRange(0.25f, 0.55f);
        system.startSpeed = new ValueRange(4f, 14f);
        system.startSize = new ValueRange(0.04f, 0.1f);
        system.startColor = new ColorRange(new Color(3.5f, 1.4f, 0.35f, 1f), new Color(2.5f, 0.5f, 0.08f, 1f));
        system.gravityModifier = 0.4f;
        system.maxParticles = 128;
        system.shapeRadius = 0.06f;
        system.sizeOverLifetime = SizeCurve.EaseInOut(1f, 0f);
        system.colorOverLifetime = Gradient.FromKeys(
            [new GradientColorKey(new Color(3.5f, 1.4f, 0.35f, 1f), 0f), new GradientColorKey(new Color(2.5f, 0.5f, 0.08f, 1f), 0.5f), new GradientColorKey(new Color(0.3f, 0.05f, 0f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.55f), new GradientAlphaKey(0f, 1f)]);
        if (Engine.Rendering.Shaders.Find(SparkShaderName, TeleportFx.FallbackShaderName) is { } shader)
        {
            sparkMaterial = new Material(shader, "BomberExplosionSparks");
            system.SharedMaterial = sparkMaterial;
        }

        sparks = system;
        return system;
    }

    /// <summary>The fireball pool of one engine.</summary>
    private sealed class PoolState
    {
        private readonly GameEngine engine;

        public PoolState(GameEngine engine)
        {
            this.engine = engine;
            Pool = new ObjectPool<BomberExplosionFx>(Create, null, OnRelease, OnDrop, MaxKept, static fx => fx.IsAlive());
        }

        public ObjectPool<BomberExplosionFx> Pool { get; }

        private BomberExplosionFx Create()
        {
            var go = engine.Scene.CreateObject("BomberExplosionSphere");
            go.SetActive(false);
            var fx = go.AddComponent<BomberExplosionFx>();
            fx.owner = this;
            return fx;
        }

        private static void OnRelease(BomberExplosionFx fx)
        {
            if (fx.IsAlive())
            {
                fx.GameObject.SetActive(false);
                fx.GameObject.Transform.SetParent(null, worldPositionStays: false);
            }
        }

        private static void OnDrop(BomberExplosionFx fx)
        {
            if (fx.IsAlive())
            {
                GameObject.Destroy(fx.GameObject);
            }
        }
    }
}
