namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>
/// Every clip the game's sound events name, as code. Names are the clip fields' names (arrays get
/// "_0", "_1", …; weapon sets are "&lt;weapon key&gt;_spawn", "_launch", "_effect"), which are also
/// their file names under content/Sounds.
/// </summary>
public static partial class SoundRecipes
{
    /// <summary>Every clip is rendered at the mixer's own rate, so pitch 1 plays it without resampling.</summary>
    public const int AudioRate = 48000;

    /// <summary>The weapon key names by weapon slot, which are also the weapon sets' labels.</summary>
    public static readonly string[] WeaponKeys = ["knife", "mirror", "shuriken", "bolt", "boomerang", "fire", "bomb"];

    private static readonly Lazy<SoundRecipe[]> all = new(Build);

    public static IReadOnlyList<SoundRecipe> All => all.Value;

    private static SoundRecipe[] Build()
    {
        var list = new List<SoundRecipe>();
        AddThrowing(list);
        AddImpacts(list);
        AddCues(list);
        AddLoops(list);
        AddMusic(list);
        return list.ToArray();
    }

    private static void Add(List<SoundRecipe> list, string name, SoundCategory category, Func<Synth, float[]> render)
        => list.Add(new SoundRecipe(name, category, false, 1, render));
}
