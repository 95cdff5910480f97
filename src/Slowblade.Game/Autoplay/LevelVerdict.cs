namespace Slowblade.Game.Autoplay;

/// <summary>What the verifier found for one level: the bot's run, the waiting run, and the first thing wrong, if any.</summary>
public readonly record struct LevelVerdict(int LevelIndex, LevelOutcome? Played, LevelOutcome? Waited, string? Problem)
{
    public bool Passed => Problem is null;
}
