/*
 * Builds a flame out of small cubes and animates them by hand. Create makes the root and its
 * tongues, gives each a random life and a staggered age, and places them once. After that Update
 * ages the tongues on scaled time, so slow motion slows the fire, restarts those whose life is
 * over through Rebirth, and lets Place work out position and scale from age alone. The parallel
 * arrays share one index per tongue.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// Flames licking up a burning body: a fixed handful of glowing tongues that rise, shrink and are
/// reborn at the base, so a burn costs no allocation after it starts.
/// </summary>
public sealed class FlameVfx : Component, IUpdatable
{
    public const int TongueCount = 14;
    public const string MaterialPath = "Fx/M_Flame";
    public const string CoreMaterialPath = "Fx/M_FlameCore";

    private readonly Transform[] tongues = new Transform[TongueCount];
    private readonly float[] age = new float[TongueCount];
    private readonly float[] life = new float[TongueCount];
    private readonly Vector3[] drift = new Vector3[TongueCount];
    private IRandomSource? random;
    private float size = 1f;

    /// <summary>0 to 1; scales the tongues, so a dying flame shrinks away.</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>A flame of height about <paramref name="height"/> standing on <paramref name="basePosition"/>.</summary>
    public static FlameVfx Create(GameEngine engine, Vector3 basePosition, float height, IRandomSource random)
    {
        var root = engine.Scene.CreateObject("FireVfx");
        root.Transform.Position = basePosition;
        var outer = MaterialFor(engine, MaterialPath, new Color(4.5f, 1.3f, 0.2f, 0.85f));
        var core = MaterialFor(engine, CoreMaterialPath, new Color(5f, 3.2f, 0.8f, 0.9f));
        var flame = root.AddComponent<FlameVfx>();
        flame.random = random;
        flame.size = height;
        for (var i = 0; i < TongueCount; i++)
        {
            var tongue = engine.Scene.CreateObject("Tongue", root.Transform);
            var renderer = tongue.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMeshes.Cube;
            renderer.castShadows = false;
            // Indices 0, 3, 6, 9 and 12 get the core material, so 5 of the 14 tongues are core and
            // 9 are outer.
            renderer.SharedMaterial = i % 3 == 0 ? core : outer;
            flame.tongues[i] = tongue.Transform;
            // Rebirth needs the random source, the size and this tongue's transform, so those are
            // set before it.
            flame.Rebirth(i);
            // Rebirth has just set the age to 0; this spreads the tongues over their lives so they
            // do not rise in step. Tongue 7 starts halfway through its life.
            flame.age[i] = flame.life[i] * i / TongueCount;
        }

        flame.Place();
        return flame;
    }

    public void Update()
    {
        var dt = Engine.Time.DeltaTime;
        for (var i = 0; i < TongueCount; i++)
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                Rebirth(i);
            }
        }

        Place();
    }

    private void Rebirth(int i)
    {
        var r = random!;
        age[i] = 0f;
        life[i] = r.Range(0.35f, 0.7f);
        // The offset from the centre grows with the flame: at size 2 a tongue starts at most 0.28
        // from the middle.
        var spot = r.InsideUnitCircle * 0.14f * size;
        drift[i] = new Vector3(spot.X, 0f, spot.Y);
        tongues[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(r.Range(0f, MathF.Tau), r.Range(-0.3f, 0.3f), r.Range(-0.3f, 0.3f));
    }

    private void Place()
    {
        for (var i = 0; i < TongueCount; i++)
        {
            // Update has already restarted finished tongues, so t stays below 1 here. From 0
            // towards 1 a tongue climbs from 0.05 to 0.9 of the size, moves in to half its offset,
            // and shrinks to a fifth of its starting scale.
            var t = age[i] / life[i];
            var rise = t * size * 0.85f;
            var scale = (1f - MathF.Sqrt(t) * 0.8f) * 0.14f * size * Strength;
            tongues[i].LocalPosition = drift[i] * (1f - 0.5f * t) + new Vector3(0f, 0.05f * size + rise, 0f);
            tongues[i].LocalScale = new Vector3(scale * 0.7f, scale * 1.6f, scale * 0.7f);
        }
    }

    /// <summary>
    /// The material is registered under its path and shared by later flames of the engine, so no
    /// single flame may destroy it.
    /// </summary>
    private static Material? MaterialFor(GameEngine engine, string path, Color color)
    {
        if (engine.Assets.TryLoad<Material>(path, out var material) && material is not null)
        {
            return material;
        }

        var shader = engine.Rendering.Shaders.Find("Custom/HDRUnlit", Shader.LitName);
        if (shader is null)
        {
            return null;
        }

        material = new Material(shader, path) { Color = color };
        engine.Assets.Register(path, material);
        return material;
    }
}
