namespace Slowblade.Game.Autoplay;

/// <summary>
/// How one level ended. <see cref="Throws"/> counts the releases (volleys) of the level;
/// <see cref="Seconds"/> and <see cref="Frames"/> run on the simulated clock from the level's start
/// to its end; <see cref="Dead"/> counts the enemies dead at the end and <see cref="KnifeKills"/>
/// those of them a knife's volley killed; <see cref="SelfDestructDeaths"/> those that died of a
/// bomber blowing itself up (the bomber included), which needs nobody to throw.
/// </summary>
public readonly record struct LevelOutcome(
    int LevelIndex,
    string Template,
    int Enemies,
    int Dead,
    int KnifeKills,
    int Throws,
    double Seconds,
    long Frames,
    bool Cleared,
    int SelfDestructDeaths = 0)
{
    /// <summary>True when every enemy of the level fell to a knife.</summary>
    public bool AllKilledByKnives => Enemies > 0 && KnifeKills == Enemies;
}
