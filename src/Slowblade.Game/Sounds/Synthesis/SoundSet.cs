using Slowblade.Engine.Audio;

namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>
/// Renders and masters the whole sound set. Each clip's noise is seeded from the set's seed and the
/// clip's name, so a clip does not change when others are added, and the same seed gives the same
/// samples (and the same WAV bytes) on every run.
/// </summary>
public static class SoundSet
{
    public const ulong DefaultSeed = 0x5107B1ADE;

    /// <summary>The content folder the clips are written to and loaded from ("Sounds/levelClear").</summary>
    public const string ContentFolder = "Sounds";

    public static IReadOnlyList<GeneratedSound> Generate(ulong seed = DefaultSeed)
    {
        var recipes = SoundRecipes.All;
        var result = new GeneratedSound[recipes.Count];
        for (var i = 0; i < recipes.Count; i++)
        {
            result[i] = Generate(recipes[i], seed);
        }

        return result;
    }

    public static GeneratedSound Generate(SoundRecipe recipe, ulong seed = DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var synth = new Synth(SoundRecipes.AudioRate, seed ^ NameHash(recipe.Name));
        var samples = recipe.Render(synth);
        SoundMastering.Master(samples, recipe.Channels, recipe.Loops, SoundMastering.TargetRmsDb(recipe.Category), SoundRecipes.AudioRate);
        return new GeneratedSound(recipe, new AudioClip(recipe.Name, samples, recipe.Channels, SoundRecipes.AudioRate));
    }

    /// <summary>FNV-1a over the name's UTF-16 units: stable across runtimes, unlike string.GetHashCode.</summary>
    private static ulong NameHash(string name)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return hash;
    }
}
