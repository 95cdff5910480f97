using Slowblade.Engine.Audio;

namespace Slowblade.Game.Sounds;

public sealed partial class Sfx
{
    /// <summary>The sounds of one weapon slot; a missing clip falls back (spawn, launch) or stays silent (effect).</summary>
    public sealed class WeaponSfxSet
    {
        /// <summary>A name for editing: the weapon's key.</summary>
        public string label = "";

        /// <summary>Played when a weapon of this slot is placed.</summary>
        public AudioClip? spawn;

        public float spawnVolume = 0.6f;

        /// <summary>Played when the placed weapons are released.</summary>
        public AudioClip? launch;

        public float launchVolume = 1f;

        /// <summary>The slot's special effect (fire spreading, a lightning strike).</summary>
        public AudioClip? effect;

        public float effectVolume = 1f;
    }
}
