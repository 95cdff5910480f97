using Slowblade.Engine.Audio;

namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>A mastered clip and the recipe it came from.</summary>
public sealed record GeneratedSound(SoundRecipe Recipe, AudioClip Clip)
{
    public string Name => Recipe.Name;
    public SoundCategory Category => Recipe.Category;
}
