using Slowblade.Engine.Audio;
using Slowblade.Engine.Core;

namespace Slowblade.Game.Sounds;

public sealed partial class Sfx
{
    private bool musicWanted;
    private float musicPosition;

    /// <summary>A bomber's fuse burns: the alert loop sounds while any bomber holds it. Owners that are absent are ignored.</summary>
    public static void BeginBomberAlert(EngineObject? owner)
    {
        var sfx = Instance;
        sfx.BeginLoop(owner, sfx.bomberAlert, sfx.bomberAlertOwners, ref sfx.bomberAlertSource, sfx.bomberAlertVolume, fadesIn: false);
    }

    /// <summary>The alert's pitch, from one of its holders; the latest caller wins.</summary>
    public static void UpdateBomberAlertPitch(EngineObject? owner, float pitch) => Instance.BomberAlertPitch(owner, pitch);

    /// <summary>The alert stops once its last holder has ended it. Destroyed bombers end theirs when disabled.</summary>
    public static void EndBomberAlert(EngineObject? owner)
    {
        var sfx = Instance;
        EndLoop(owner, sfx.bomberAlertOwners, sfx.bomberAlertSource);
    }

    /// <summary>A UFO hovers; the hum lasts until every hovering UFO has ended, died or gone.</summary>
    public static void BeginUfoHover(EngineObject? owner)
    {
        var sfx = Instance;
        sfx.BeginLoop(owner, sfx.ufoHover, sfx.ufoHoverOwners, ref sfx.ufoHoverSource, sfx.ufoHoverVolume, fadesIn: false);
    }

    public static void EndUfoHover(EngineObject? owner)
    {
        var sfx = Instance;
        EndLoop(owner, sfx.ufoHoverOwners, sfx.ufoHoverSource);
    }

    /// <summary>A spawner charges: the charge hum fades in over <see cref="spawnerChargeFadeIn"/> while any spawner holds it.</summary>
    public static void BeginSpawnerCharge(EngineObject? owner)
    {
        var sfx = Instance;
        sfx.BeginLoop(owner, sfx.spawnerCharge, sfx.spawnerChargeOwners, ref sfx.spawnerChargeSource, 0f, fadesIn: true);
    }

    /// <summary>Lets go of the charge hum; it fades out over <see cref="spawnerChargeFadeOut"/> once nobody holds it.</summary>
    public static void EndSpawnerCharge(EngineObject? owner)
    {
        if (owner is not null)
        {
            Instance.spawnerChargeOwners.Remove(owner);
        }
    }

    private void BeginLoop(EngineObject? owner, AudioClip? clip, LoopOwnerSet owners, ref AudioSource? source, float volume, bool fadesIn)
    {
        if (!owner.IsAlive() || clip is null)
        {
            return;
        }

        owners.Add(owner);
        source ??= CreateSource(clip, loop: true, volume);
        if (!source.IsPlaying)
        {
            source.Pitch = 1f;
            if (fadesIn)
            {
                source.Volume = 0f;
            }

            source.Play();
        }
    }

    private void BomberAlertPitch(EngineObject? owner, float pitch)
    {
        if (owner is not null && bomberAlertSource is not null && bomberAlertOwners.Contains(owner))
        {
            bomberAlertSource.Pitch = pitch;
        }
    }

    private static void EndLoop(EngineObject? owner, LoopOwnerSet owners, AudioSource? source)
    {
        if (owner is not null && owners.Remove(owner) && owners.Count == 0 && source is not null && source.IsPlaying)
        {
            source.Stop();
        }
    }

    private void UpdateLoops()
    {
        ufoHoverOwners.PruneGone();
        spawnerChargeOwners.PruneGone();
        if (ufoHoverOwners.Count == 0 && ufoHoverSource is not null && ufoHoverSource.IsPlaying)
        {
            ufoHoverSource.Stop();
        }

        RestartIfTakenAway(bomberAlertSource, bomberAlertOwners);
        RestartIfTakenAway(ufoHoverSource, ufoHoverOwners);
        RestartIfTakenAway(spawnerChargeSource, spawnerChargeOwners);
        FadeSpawnerCharge();
    }

    private void FadeSpawnerCharge()
    {
        var source = spawnerChargeSource;
        if (source is null)
        {
            return;
        }

        var target = spawnerChargeOwners.Count > 0 ? spawnerChargeVolume : 0f;
        var current = source.Volume;
        var duration = target > current ? spawnerChargeFadeIn : spawnerChargeFadeOut;
        float next;
        if (duration <= 0.0001f)
        {
            next = target;
        }
        else
        {
            var step = Engine.Time.UnscaledDeltaTime * Math.Max(spawnerChargeVolume, 0.0001f) / duration;
            next = current < target ? Math.Min(target, current + step) : Math.Max(target, current - step);
        }

        if (next != current)
        {
            source.Volume = next;
        }

        if (target == 0f && next <= 0.0001f && source.IsPlaying)
        {
            source.Stop();
        }
    }

    /// <summary>
    /// The mixer's voice cap takes the oldest voice when a crowd of one-shots arrives, and a held
    /// loop is usually the oldest: it comes back at once while someone still holds it.
    /// </summary>
    private static void RestartIfTakenAway(AudioSource? source, LoopOwnerSet owners)
    {
        if (source is not null && owners.Count > 0 && source.WasInterrupted && !source.IsPlaying)
        {
            source.Play();
        }
    }

    /// <summary>
    /// The music is the oldest voice of all, so a big volley can take it; it comes back where it
    /// was (to within a frame) rather than staying silent until the next level starts.
    /// </summary>
    private void KeepMusicPlaying()
    {
        var source = bgmSource;
        if (!musicWanted || source is null)
        {
            return;
        }

        if (source.IsPlaying)
        {
            musicPosition = source.Time;
            return;
        }

        if (source.WasInterrupted)
        {
            source.Time = musicPosition;
            source.Play();
        }
    }
}
