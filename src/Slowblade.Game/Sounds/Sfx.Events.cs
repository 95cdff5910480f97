using Slowblade.Engine.Audio;

namespace Slowblade.Game.Sounds;

public sealed partial class Sfx
{
    /// <summary>Bullet time starts: a random entry whoosh on its own source at <see cref="slowEnterVolume"/>; the shield-deflect limit starts over.</summary>
    public static void PlaySlowEnter() => Instance.SlowEnter();

    /// <summary>Bullet time ends: the entry sound stops if it still plays.</summary>
    public static void StopSlowEnter() => Instance.StopSlowEnterSource();

    /// <summary>A weapon of <paramref name="weaponSlot"/> is placed; at most one per <see cref="minSpawnInterval"/>.</summary>
    public static void PlaySpawn(int weaponSlot) => Instance.Spawn(weaponSlot);

    /// <summary>The placed weapons of <paramref name="weaponSlot"/> are released; never throttled.</summary>
    public static void PlayLaunch(int weaponSlot) => Instance.Launch(weaponSlot);

    /// <summary>The slot's special effect (5 fire, 3 lightning); silent for slots without one.</summary>
    public static void PlayWeaponEffect(int weaponSlot) => Instance.WeaponEffect(weaponSlot);

    /// <summary>A knife impact; at most one per <see cref="minHitInterval"/>, shared with headshots.</summary>
    public static void PlayHit() => Instance.Hit();

    public static void PlayHeadshotHit() => Instance.HeadshotHit();

    /// <summary>A knife hitting a corpse: staggered so a volley into one body rattles instead of stacking.</summary>
    public static void PlayCorpseHit() => Instance.CorpseHit();

    /// <summary>Staggered; at most <see cref="shieldDeflectMaxPerBurst"/> between two bullet-time starts.</summary>
    public static void PlayShieldDeflect() => Instance.ShieldDeflect();

    /// <summary>At most <see cref="maxConcurrentDeaths"/> per half second and one per <see cref="minDeathInterval"/>, shared with bomber deaths.</summary>
    public static void PlayEnemyDeath() => Instance.EnemyDeath();

    /// <summary>A death inside a chain: staggered like corpse hits, with its own schedule.</summary>
    public static void PlayEnemyDeathBurst() => Instance.EnemyDeathBurst();

    /// <summary>An explosion; the plain enemy death without its clip.</summary>
    public static void PlayBomberDeath() => Instance.BomberDeath();

    public static void PlayLevelClear()
    {
        var sfx = Instance;
        sfx.PlayAtPitch(sfx.levelClear, 1f, 1f);
    }

    public static void PlayDefeat()
    {
        var sfx = Instance;
        sfx.PlayAtPitch(sfx.defeat, 1f, 1f);
    }

    /// <summary>The bullet-time gauge is ready again. <paramref name="intensity"/> has no effect: the chime is one fixed sound.</summary>
    public static void PlayCooldownComplete(float intensity)
    {
        _ = intensity;
        var sfx = Instance;
        sfx.PlayAtPitch(sfx.cooldownComplete, sfx.cooldownCompleteVolumeMax, sfx.cooldownCompletePitchLow);
    }

    public static void PlaySpawnerSpawn()
    {
        var sfx = Instance;
        sfx.PlayPitchRange(sfx.spawnerSpawn, 0.8f);
    }

    public static void PlayWaveTeleportSpawn()
    {
        var sfx = Instance;
        sfx.PlayPitchRange(sfx.waveTeleportSpawn, 1f);
    }

    public static void PlayWaveStageWarning()
    {
        var sfx = Instance;
        sfx.PlayPitchRange(sfx.waveStageWarning, sfx.waveStageWarningVolume);
    }

    public static void PlayCorpseDissolve()
    {
        var sfx = Instance;
        sfx.PlayPitchRange(sfx.corpseDissolve, 0.6f);
    }

    public static void PlayShieldBreak()
    {
        var sfx = Instance;
        sfx.PlayPitchRange(sfx.shieldBreak, 1f);
    }

    public static void PlaySplitterSplit()
    {
        var sfx = Instance;
        sfx.PlayPitchRange(sfx.splitterSplit, 1f);
    }

    public static void PlayKillCamActivate()
    {
        var sfx = Instance;
        sfx.PlayAtPitch(sfx.killCamActivate, 1f, 1f);
    }

    /// <summary>The level music: does nothing while it already plays, so every level start may call it.</summary>
    public static void StartBgm() => Instance.StartMusic();

    public static void StopBgm() => Instance.StopMusic();

    private void SlowEnter()
    {
        nextDeflectPlayTime = 0;
        deflectCountInBurst = 0;
        var clip = PickClip(slowEnters);
        if (clip is null)
        {
            return;
        }

        slowEnterSource ??= CreateSource(null, loop: false, slowEnterVolume);
        slowEnterSource.Clip = clip;
        slowEnterSource.Pitch = 1f;
        slowEnterSource.Volume = slowEnterVolume;
        slowEnterSource.Play();
    }

    private void StopSlowEnterSource()
    {
        if (slowEnterSource is not null && slowEnterSource.IsPlaying)
        {
            slowEnterSource.Stop();
        }
    }

    private void Spawn(int weaponSlot)
    {
        var t = Now;
        if (t - lastSpawnTime < minSpawnInterval - IntervalTolerance)
        {
            return;
        }

        lastSpawnTime = t;
        var set = WeaponSet(weaponSlot);
        if (set?.spawn is not null)
        {
            PlayPitchRange(set.spawn, set.spawnVolume);
        }
        else
        {
            PlayPitchRange(spawn, 0.6f);
        }
    }

    private void Launch(int weaponSlot)
    {
        var set = WeaponSet(weaponSlot);
        if (set?.launch is not null)
        {
            PlayWithPitch(set.launch, set.launchVolume, launchPitchMin, launchPitchMax);
        }
        else
        {
            PlayWithPitch(launch, 1f, launchPitchMin, launchPitchMax);
        }
    }

    private void WeaponEffect(int weaponSlot)
    {
        var set = WeaponSet(weaponSlot);
        if (set?.effect is null)
        {
            return;
        }

        var t = Now;
        if (t - lastWeaponEffectTime < minWeaponEffectInterval - IntervalTolerance)
        {
            return;
        }

        lastWeaponEffectTime = t;
        PlayPitchRange(set.effect, set.effectVolume);
    }

    private void Hit()
    {
        if (PassHitThrottle())
        {
            PlayPitchRange(PickClip(hits), 1f);
        }
    }

    private void HeadshotHit()
    {
        if (headshotHits is not { Length: > 0 })
        {
            Hit();
            return;
        }

        if (PassHitThrottle())
        {
            PlayPitchRange(PickClip(headshotHits), 1f);
        }
    }

    private bool PassHitThrottle()
    {
        var t = Now;
        if (t - lastHitTime < minHitInterval - IntervalTolerance)
        {
            return false;
        }

        lastHitTime = t;
        return true;
    }

    private void EnemyDeath()
    {
        if (PassDeathThrottle())
        {
            PlayPitchRange(PickClip(enemyDeaths), deathVolume);
        }
    }

    private void BomberDeath()
    {
        if (bomberExplosion is null)
        {
            EnemyDeath();
            return;
        }

        if (PassDeathThrottle())
        {
            PlayPitchRange(bomberExplosion, deathVolume);
        }
    }

    /// <summary>A dropped death still moves the time stamp, so a steady stream stays thinned.</summary>
    private bool PassDeathThrottle()
    {
        var t = Now;
        if (t - lastDeathTime < minDeathInterval - IntervalTolerance)
        {
            return false;
        }

        lastDeathTime = t;
        if (t > deathWindowResetTime)
        {
            deathCountInWindow = 0;
            deathWindowResetTime = t + DeathWindowSeconds;
        }

        if (deathCountInWindow >= maxConcurrentDeaths)
        {
            return false;
        }

        deathCountInWindow++;
        return true;
    }

    private void StartMusic()
    {
        if (bgm is null || bgmSource is null || (bgmSource.IsPlaying && ReferenceEquals(bgmSource.Clip, bgm)))
        {
            return;
        }

        bgmSource.Clip = bgm;
        bgmSource.Loop = true;
        bgmSource.Volume = bgmVolume;
        bgmSource.Play();
        musicWanted = true;
    }

    private void StopMusic()
    {
        musicWanted = false;
        bgmSource?.Stop();
    }

    private WeaponSfxSet? WeaponSet(int weaponSlot)
        => weaponSfx is not null && (uint)weaponSlot < (uint)weaponSfx.Length ? weaponSfx[weaponSlot] : null;

    /// <summary>A clip of the array drawn uniformly; null for a missing or empty array.</summary>
    private AudioClip? PickClip(AudioClip?[]? clips)
        => clips is { Length: > 0 } ? clips[Random.Range(0, clips.Length)] : null;

    private void PlayPitchRange(AudioClip? clip, float volume) => PlayWithPitch(clip, volume, pitchMin, pitchMax);

    private void PlayAtPitch(AudioClip? clip, float volume, float pitch) => PlayWithPitch(clip, volume, pitch, pitch);

    /// <summary>
    /// One-shot on the next pooled source at a pitch drawn from [<paramref name="pitchLow"/>,
    /// <paramref name="pitchHigh"/>]. The new pitch also bends one-shots still ringing on that
    /// source, which is why the pool rotates.
    /// </summary>
    private void PlayWithPitch(AudioClip? clip, float volume, float pitchLow, float pitchHigh)
    {
        if (clip is null || pool is null)
        {
            return;
        }

        var source = pool[nextPool];
        nextPool = (nextPool + 1) % pool.Length;
        source.Pitch = pitchLow == pitchHigh ? pitchLow : Random.Range(pitchLow, pitchHigh);
        source.PlayOneShot(clip, volume);
    }
}
