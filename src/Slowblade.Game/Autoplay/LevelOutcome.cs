namespace Slowblade.Game.Autoplay;

/// <summary>
/// How one level ended. <see cref="Throws"/> counts the releases (volleys) of the level;
/// <see cref="Seconds"/> and <see cref="Frames"/> run on the simulated clock from the level's start
/// to its end; <see cref="Dead"/> counts the enemies dead at the end and <see cref="KnifeKills"/>
/// those of them a knife's volley killed; <see cref="HazardKills"/> those the stage killed by its own
/// rule instead: swallowed by a pit, crushed by a rolling ball, dropped to its death when its ball
/// was knocked from under it, or caught in a bomber's blast when it blew itself up (the bomber included). <see cref="World"/> is the world (colour index) the level
/// was given, −1 when it has no world identity.
/// </summary>
public readonly record struct LevelOutcome(
    int LevelIndex,
    string Template,
    int Enemies,
    int Dead,
    int KnifeKills,
    int HazardKills,
    int Throws,
    double Seconds,
    long Frames,
    bool Cleared,
    int World = -1)
{
    /// <summary>True when every enemy of the level fell to a knife, or to a pit or ball on the way.</summary>
    public bool AllKilledByKnives => Enemies > 0 && KnifeKills + HazardKills == Enemies;

    /// <summary>Deaths that neither a knife nor the stage's hazards account for.</summary>
    public int UnexplainedDeaths => Dead - KnifeKills - HazardKills;
}
