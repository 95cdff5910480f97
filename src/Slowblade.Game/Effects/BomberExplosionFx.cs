using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// A bomber's fireball: an over-bright sphere that swells to the blast's diameter and cools from
/// hot to dark as it fades, in real seconds so bullet time does not freeze it; a burst of sparks
/// goes with it. Removes itself.
/// </summary>
public sealed class BomberExplosionFx : Component, IUpdatable
{
    public const string SparkShaderName = "Particles/Additive";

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
    private Material? sparkMaterial;
    private float age;

    /// <summary>
    /// The fireball ends at <paramref name="diameter"/>; sparks follow when <paramref name="sparkCount"/>
    /// is above 0. It goes under <paramref name="parent"/> (the scene root without one), so a level
    /// that goes takes its fireballs along.
    /// </summary>
    public static BomberExplosionFx Spawn(GameObject host, Vector3 position, float sphereDuration, float sphereStartSize, float diameter, Color hot, Color mid, Color cool, int sparkCount, string name = "BomberExplosionSphere", Transform? parent = null)
    {
        var go = host.Scene.CreateObject(name, parent);
        go.Transform.Position = position;
        go.SetActive(false);
        var fx = go.AddComponent<BomberExplosionFx>();
        fx.duration = MathF.Max(sphereDuration, 0.05f);
        fx.startSize = MathF.Max(sphereStartSize, 0.05f);
        fx.endSize = diameter;
        fx.hot = hot;
        fx.mid = mid;
        fx.cool = cool;
        go.SetActive(true);
        if (sparkCount > 0)
        {
            fx.AddSparks(sparkCount);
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
            GameObject.Destroy(GameObject);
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

    protected override void OnDestroy()
    {
        material?.Destroy();
        sparkMaterial?.Destroy();
    }

    private void AddSparks(int count)
    {
        var go = Engine.Scene.CreateObject("BomberExplosion", Transform);
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.loop = false;
        sparks.duration = 0.5f;
        sparks.useUnscaledTime = true;
        sparks.emissionRate = 0f;
        sparks.burstCount = count;
        sparks.startLifetime = new ValueRange(0.25f, 0.55f);
        sparks.startSpeed = new ValueRange(4f, 14f);
        sparks.startSize = new ValueRange(0.04f, 0.1f);
        sparks.startColor = new ColorRange(new Color(3.5f, 1.4f, 0.35f, 1f), new Color(2.5f, 0.5f, 0.08f, 1f));
        sparks.gravityModifier = 0.4f;
        sparks.maxParticles = 128;
        sparks.shapeRadius = 0.06f;
        sparks.sizeOverLifetime = SizeCurve.EaseInOut(1f, 0f);
        sparks.colorOverLifetime = Gradient.FromKeys(
            [new GradientColorKey(new Color(3.5f, 1.4f, 0.35f, 1f), 0f), new GradientColorKey(new Color(2.5f, 0.5f, 0.08f, 1f), 0.5f), new GradientColorKey(new Color(0.3f, 0.05f, 0f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.55f), new GradientAlphaKey(0f, 1f)]);
        if (Engine.Rendering.Shaders.Find(SparkShaderName, TeleportFx.FallbackShaderName) is { } shader)
        {
            sparkMaterial = new Material(shader, "BomberExplosionSparks");
            sparks.SharedMaterial = sparkMaterial;
        }

        sparks.Play();
    }
}
