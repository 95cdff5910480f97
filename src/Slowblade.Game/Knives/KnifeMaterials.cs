using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Knives;

/// <summary>
/// The knives' materials by resource path. A material registered under the path (content or a
/// test) wins; otherwise the look is built here once per engine from the rim shader and registered
/// under its path, so every knife shares it and nothing is copied per knife.
/// </summary>
public static class KnifeMaterials
{
    public const string Blade = "Fx/M_Knife";
    public const string Edge = "Fx/M_Knife_Edge";
    public const string Grip = "Fx/M_Knife_Grip";
    public const string Mirror = "Fx/M_Knife_Mirror";
    public const string MirrorDead = "Fx/M_Knife_Mirror_Dead";
    public const string MirrorDissolve = "Fx/M_Knife_Mirror_Dissolve";
    public const string Fire = "Fx/M_Knife_Fire";
    public const string Lightning = "Fx/M_Knife_Lightning";
    public const string Shuriken = "Fx/M_Knife_Shuriken";
    public const string Boomerang = "Fx/M_Knife_Boomerang";
    public const string Bomb = "Fx/M_Knife_Bomb";
    public const string Fuse = "Fx/M_Knife_Fuse";
    public const string Spark = "Fx/M_Spark";
    public const string Explosion = "Fx/M_Explosion";

    private static readonly Dictionary<string, Look> looks = new(StringComparer.Ordinal)
    {
        // Rims stay low: a flying knife's flats face the camera at a grazing angle, where a strong
        // rim blooms white; the colour comes from the base and a moderate emission instead.
        [Blade] = new(new Color(0.04f, 0.14f, 0.38f), new Color(0.1f, 0.55f, 1f), 0.3f, new Color(0f, 0.06f, 0.2f)),
        [Edge] = new(new Color(0.03f, 0.3f, 0.65f), new Color(0.2f, 0.8f, 1f), 0.3f, new Color(0f, 0.3f, 0.8f)),
        [Grip] = new(new Color(0.05f, 0.06f, 0.09f), new Color(0.15f, 0.4f, 0.9f), 0.45f, default),
        [Mirror] = new(new Color(0.3f, 0.1f, 0.6f), new Color(0.75f, 0.35f, 1f), 0.8f, new Color(0.25f, 0.05f, 0.6f)),
        [MirrorDead] = new(new Color(0.25f, 0.18f, 0.4f), new Color(0.5f, 0.3f, 0.8f), 1.2f, default),
        [MirrorDissolve] = new(new Color(0.55f, 0.35f, 0.95f), new Color(1f, 0.6f, 1f), 5f, new Color(0.5f, 0.2f, 1f)),
        [Fire] = new(new Color(0.55f, 0.14f, 0.03f), new Color(1f, 0.45f, 0.05f), 0.8f, new Color(0.75f, 0.16f, 0f)),
        [Lightning] = new(new Color(0.5f, 0.42f, 0.08f), new Color(1f, 0.9f, 0.25f), 0.8f, new Color(0.55f, 0.45f, 0.03f)),
        [Shuriken] = new(new Color(0.05f, 0.2f, 0.16f), new Color(0.15f, 1f, 0.7f), 0.7f, new Color(0f, 0.16f, 0.1f)),
        // Ivory with a coral rim: the lightning knife already owns yellow and the fire knife orange.
        [Boomerang] = new(new Color(0.72f, 0.66f, 0.58f), new Color(1f, 0.3f, 0.25f), 0.9f, new Color(0.22f, 0.08f, 0.06f)),
        [Bomb] = new(new Color(0.12f, 0.12f, 0.14f), new Color(1f, 0.25f, 0.2f), 1.2f, default),
        [Fuse] = new(new Color(1f, 0.6f, 0.2f), new Color(1f, 0.8f, 0.3f), 2f, new Color(4f, 1.6f, 0.3f)),
    };

    /// <summary>The material at <paramref name="path"/>, or none (logged) when neither content nor this table knows it.</summary>
    public static Material? Get(GameEngine engine, string path)
    {
        if (engine.Assets.TryLoad<Material>(path, out var material) && material is not null)
        {
            return material;
        }

        if (path is Spark or Explosion)
        {
            return Glow(engine, path, path == Spark ? new Color(2.4f, 2.3f, 1.4f) : new Color(4f, 1.5f, 0.35f));
        }

        if (!looks.TryGetValue(path, out var look))
        {
            engine.Log.Error("Knife material " + path + " is unknown.");
            return null;
        }

        var shader = engine.Rendering.Shaders.Find("Custom/NeonRim", Shader.LitName);
        if (shader is null)
        {
            return null;
        }

        material = new Material(shader, path);
        material.SetColor("_BaseColor", look.Base);
        material.SetColor("_RimColor", look.Rim);
        material.SetFloat("_RimIntensity", look.RimIntensity);
        if (look.Emission != default)
        {
            material.SetColor("_EmissionColor", look.Emission);
            material.EnableKeyword("EMISSION");
        }

        engine.Assets.Register(path, material);
        return material;
    }

    // Unlit and above 1, so sparks and blast embers bloom; the colour of each spark rides on top.
    private static Material? Glow(GameEngine engine, string path, Color color)
    {
        var shader = engine.Rendering.Shaders.Find("Custom/HDRUnlit", Shader.LitName);
        if (shader is null)
        {
            return null;
        }

        var material = new Material(shader, path) { Color = color };
        material.SetColor("_BaseColor", Color.White);
        engine.Assets.Register(path, material);
        return material;
    }

    private readonly record struct Look(Color Base, Color Rim, float RimIntensity, Color Emission);
}
