using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// Materials of bodies, blood and debris by resource path. A material registered under the path
/// (content or a test) wins; otherwise the look is built once per engine and registered, so every
/// enemy and spray shares it.
/// </summary>
public static class EffectMaterials
{
    public const string EnemyDead = "Fx/M_EnemyDead";
    public const string Shock = "Fx/M_Shock";
    public const string Blood = "Fx/M_Blood";
    public const string KnifeSettled = "Fx/M_Knife_Settled";
    public const string Prop = "Fx/M_Prop";
    public const string SeveredParts = "Fx/M_SeveredParts";
    public const string DefeatBurst = "Fx/M_DefeatBurst";
    public const string Metal = "Fx/M_Metal";
    public const string SplitterBurst = "Fx/M_SplitterBurst";
    public const string ExplosionSpray = "Fx/M_ExplosionSpray";

    /// <summary>
    /// A new, unshared neon-rim material (the caller owns and destroys it); none when the shader is
    /// missing, so the part draws with its default look.
    /// </summary>
    public static Material? NewNeonRim(GameEngine engine, string name, Color baseColor, Color rim, float power, float intensity)
    {
        var shader = engine.Rendering.Shaders.Find("Custom/NeonRim", Shader.LitName);
        if (shader is null)
        {
            return null;
        }

        var material = new Material(shader, name) { Color = baseColor };
        material.SetColor("_BaseColor", baseColor);
        material.SetColor("_Color", baseColor);
        material.SetColor("_RimColor", rim);
        material.SetFloat("_RimPower", power);
        material.SetFloat("_RimIntensity", intensity);
        return material;
    }

    public static Material? Get(GameEngine engine, string path)
    {
        if (engine.Assets.TryLoad<Material>(path, out var material) && material is not null)
        {
            return material;
        }

        var (shaderName, color) = path switch
        {
            EnemyDead => ("Custom/Body", new Color(0.16f, 0.15f, 0.18f)),
            Shock => ("Custom/HDRUnlit", new Color(2.2f, 2.4f, 3.5f)),
            Blood => ("Custom/NeonRim", new Color(0.7f, 0.02f, 0.05f)),
            KnifeSettled => (Shader.LitName, new Color(0.35f, 0.37f, 0.4f)),
            Prop => (Shader.LitName, new Color(0.5f, 0.52f, 0.58f)),
            SeveredParts => (Shader.LitName, new Color(0.8f, 0.7f, 0f)),
            DefeatBurst => ("Custom/HDRUnlit", new Color(3.2f, 0.35f, 0.3f)),
            Metal => ("Custom/NeonRim", new Color(0.5f, 0.53f, 0.58f)),
            SplitterBurst => ("Custom/HDRUnlit", new Color(3f, 0.8f, 2.6f)),
            ExplosionSpray => ("Custom/HDRUnlit", new Color(3.6f, 1.3f, 0.25f)),
            _ => (null, default(Color)),
        };
        if (shaderName is null)
        {
            engine.Log.Error("Effect material " + path + " is unknown.");
            return null;
        }

        var shader = engine.Rendering.Shaders.Find(shaderName, Shader.LitName);
        if (shader is null)
        {
            return null;
        }

        material = new Material(shader, path) { Color = color };
        material.SetColor("_BaseColor", color);
        if (path == Blood)
        {
            // Drops glow a little so they read against the dark floor at any distance.
            material.SetColor("_RimColor", new Color(1f, 0.15f, 0.2f));
            material.SetFloat("_RimIntensity", 1.5f);
            material.SetColor("_EmissionColor", new Color(1.4f, 0.06f, 0.1f));
            material.EnableKeyword("EMISSION");
        }
        else if (path == Metal)
        {
            // A bright cold rim on grey reads as polished steel under the stage's few lights.
            material.SetColor("_RimColor", new Color(0.85f, 0.92f, 1f));
            material.SetFloat("_RimPower", 1.6f);
            material.SetFloat("_RimIntensity", 2.2f);
        }
        else if (path == SeveredParts)
        {
            material.EnableKeyword("_EMISSION");
            material.SetColor("_EmissionColor", new Color(4f, 3.5f, 0f, 1f));
        }
        engine.Assets.Register(path, material);
        return material;
    }
}
