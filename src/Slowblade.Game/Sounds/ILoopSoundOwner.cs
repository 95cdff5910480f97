namespace Slowblade.Game.Sounds;

/// <summary>
/// An owner of a shared sound loop that can be dead while its object still exists (an enemy marked
/// dead lies in the level as a corpse): the UFO hover and spawner charge loops let go of it at the
/// next frame, as they do of a destroyed owner.
/// </summary>
public interface ILoopSoundOwner
{
    bool IsDead { get; }
}
