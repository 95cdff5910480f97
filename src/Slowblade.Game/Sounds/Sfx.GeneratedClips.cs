/*
 * Fills the clip fields that the play and loop methods of Sfx read, loading each clip from the
 * asset store by name. AssignGeneratedClips drives it: Clip turns a name into a path under the
 * sound folder, and Clips calls it once per numbered variant. Nothing is played here, and a field
 * left null is handled when its event is played.
 */
using Slowblade.Engine.Assets;
using Slowblade.Engine.Audio;
using Slowblade.Game.Sounds.Synthesis;

namespace Slowblade.Game.Sounds;

public sealed partial class Sfx
{
    /// <summary>
    /// Assigns the generated clips under content/Sounds by their names (each clip field's name;
    /// arrays as "_0", "_1", …; weapon sets as "&lt;weapon key&gt;_spawn", "_launch", "_effect"). A
    /// missing clip is logged by the asset store and leaves its event silent; a weapon effect is
    /// optional and looked for quietly.
    /// </summary>
    public void AssignGeneratedClips(AssetStore assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        slowEnters = Clips(assets, "slowEnters", 2);
        spawn = Clip(assets, "spawn");
        launch = Clip(assets, "launch");
        var keys = SoundRecipes.WeaponKeys;
        // Indexed by weapon slot, as WeaponSet reads it, so the order of the keys decides which
        // slot gets which sounds.
        weaponSfx = new WeaponSfxSet[keys.Length];
        for (var slot = 0; slot < keys.Length; slot++)
        {
            var key = keys[slot];
            assets.TryLoad<AudioClip>(SoundSet.ContentFolder + "/" + key + "_effect", out var effect);
            weaponSfx[slot] = new WeaponSfxSet
            {
                label = key,
                spawn = Clip(assets, key + "_spawn"),
                launch = Clip(assets, key + "_launch"),
                effect = effect,
            };
        }

        hits = Clips(assets, "hits", 3);
        headshotHits = Clips(assets, "headshotHits", 2);
        enemyDeaths = Clips(assets, "enemyDeaths", 3);
        shieldDeflects = Clips(assets, "shieldDeflects", 3);
        // If this stays null, BomberDeath falls back to the plain enemy death.
        bomberExplosion = Clip(assets, "bomberExplosion");
        levelClear = Clip(assets, "levelClear");
        defeat = Clip(assets, "defeat");
        cooldownComplete = Clip(assets, "cooldownComplete");
        bgm = Clip(assets, "bgm");
        waveTeleportSpawn = Clip(assets, "waveTeleportSpawn");
        waveStageWarning = Clip(assets, "waveStageWarning");
        corpseDissolve = Clip(assets, "corpseDissolve");
        shieldBreak = Clip(assets, "shieldBreak");
        splitterSplit = Clip(assets, "splitterSplit");
        killCamActivate = Clip(assets, "killCamActivate");
        spawnerSpawn = Clip(assets, "spawnerSpawn");
        // BeginLoop gives a loop's source its clip only when it creates that source, so assign
        // these before the first loop begins.
        bomberAlert = Clip(assets, "bomberAlert");
        ufoHover = Clip(assets, "ufoHover");
        spawnerCharge = Clip(assets, "spawnerCharge");
    }

    private static AudioClip? Clip(AssetStore assets, string name) => assets.Load<AudioClip>(SoundSet.ContentFolder + "/" + name);

    private static AudioClip?[] Clips(AssetStore assets, string name, int count)
    {
        var clips = new AudioClip?[count];
        for (var i = 0; i < count; i++)
        {
            // Numbering starts at 0: "hits" with count 3 loads hits_0 to hits_2. A missing variant
            // stays as a null element that PickClip can still draw, making that play silent.
            clips[i] = Clip(assets, name + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return clips;
    }
}
