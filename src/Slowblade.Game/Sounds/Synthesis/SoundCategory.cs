namespace Slowblade.Game.Sounds.Synthesis;

/// <summary>Groups whose clips are mastered to one loudness, so that no sound in a group stands out from its neighbours.</summary>
public enum SoundCategory
{
    /// <summary>Bullet-time whooshes, knife placement tinks, launch swishes.</summary>
    Throw,

    /// <summary>Hits, deaths, deflects, explosions, pops, weapon effects.</summary>
    Impact,

    /// <summary>Level events: arpeggios, chimes, sirens, sweeps.</summary>
    Cue,

    /// <summary>Looping sounds held by gameplay owners.</summary>
    Loop,

    /// <summary>The level music.</summary>
    Music,
}
