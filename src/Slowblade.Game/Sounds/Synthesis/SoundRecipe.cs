namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>
/// One named clip of the game's sound set: its group, whether it loops, its channel count, and how
/// to render it (a fresh buffer, interleaved when stereo, from a synth seeded for this clip).
/// </summary>
public sealed record SoundRecipe(string Name, SoundCategory Category, bool Loops, int Channels, Func<Synth, float[]> Render);
