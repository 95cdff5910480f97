using Slowblade.Engine.Audio;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Morvo;

/// <summary>
/// The service layer's audio player: two cross-fading music channels, a fixed set of sound-effect
/// channels that steal the voice ending first, a reference-counted clip cache over asynchronous
/// loads by resource path, and a master level that can be faded. Every level is in decibels (0 dB
/// full, <see cref="silenceDb"/> silence). Started and updated by the system service; the game's
/// own sound events do not go through it. Main thread only; <see cref="ManualUpdate"/> allocates nothing.
/// </summary>
public sealed partial class SoundManager : Component
{
    /// <summary>What the play operations return when no channel could be used.</summary>
    public const int NoChannel = -2147483647;

    /// <summary>The overlap that marks a reserved music: it waits for the current one to end.</summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;

    public int seChannelCount = 4;
    public float masterVolume;
    public float bgmVolume;
    public float seVolume;

    /// <summary>Resource-path folder of the clips; empty loads names as they are.</summary>
    public string assetRootPath = "Sounds";

    public float silenceDb = -80f;
    public int clipCacheSize = 32;

    private Channel[] seChannels = [];
    private Channel[] bgmChannels = [];
    private int nextBgmChannelIndex;
    private ClipManager? clipManager;
    private bool bgmReserved;
    private float masterVolumeFadeStart;
    private float masterVolumeFadeDuration;
    private float masterVolumeFadeTarget;
    private float masterVolumeFadeTimer;

    /// <summary>The running game's started manager; none before <see cref="ManualStart"/> and after it is destroyed.</summary>
    public static SoundManager? Instance
    {
        get
        {
            var registered = EngineRuntime.CurrentOrNull?.Services.Get<SoundManager>();
            return registered.IsAlive() ? registered : null;
        }
    }

    public bool Started => clipManager is not null;

    public IReadOnlyList<Channel> SeChannels => seChannels;

    public IReadOnlyList<Channel> BgmChannels => bgmChannels;

    public ClipManager Clips => clipManager ?? throw new InvalidOperationException("SoundManager.ManualStart has not run yet.");

    /// <summary>The master level, dB. Setting it ends a running fade.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            masterVolumeFadeDuration = 0f;
        }
    }

    public float SeVolume
    {
        get => seVolume;
        set => seVolume = value;
    }

    public float BgmVolume
    {
        get => bgmVolume;
        set => bgmVolume = value;
    }

    public float SilenceThresholdDb => silenceDb;

    public bool BgmPlaying => bgmChannels.Length == 2 && (bgmChannels[0].Playing || bgmChannels[1].Playing);

    public bool BgmLooping => CurrentBgm is { Playing: true, Looping: true };

    public string? BgmName => CurrentBgm?.ClipName;

    private Channel? CurrentBgm => bgmChannels.Length == 2 ? bgmChannels[1 - nextBgmChannelIndex] : null;

    /// <summary>20·log10(<paramref name="value"/>); the most negative float for 0 or less.</summary>
    public static float ToDecibel(float value) => value > 0f ? 20f * MathF.Log10(value) : -float.MaxValue;

    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    /// <summary>Builds the two music channels, the effect channels and the clip cache; once.</summary>
    public void ManualStart()
    {
        if (Started)
        {
            return;
        }

        bgmChannels = [MakeChannel("BgmChannel0"), MakeChannel("BgmChannel1")];
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (var i = 0; i < seChannels.Length; i++)
        {
            seChannels[i] = MakeChannel("SeChannel" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        clipManager = new ClipManager(Engine.Assets, Engine.Log, assetRootPath, clipCacheSize);
        Engine.Services.Set(this);
    }

    /// <summary>One frame of <paramref name="deltaTime"/> real seconds: loads settle, the master fade moves, every channel follows.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (clipManager is null)
        {
            return;
        }

        clipManager.ManualUpdate(deltaTime);
        if (masterVolumeFadeDuration > 0f)
        {
            masterVolumeFadeTimer += deltaTime;
            var t = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0f, 1f);
            masterVolume = masterVolumeFadeStart + ((masterVolumeFadeTarget - masterVolumeFadeStart) * t);
        }

        var now = Engine.Time.RealTimeSinceStartup;
        for (var i = 0; i < seChannels.Length; i++)
        {
            seChannels[i].ManualUpdate(deltaTime, masterVolume + seVolume, silenceDb, now);
        }

        for (var i = 0; i < bgmChannels.Length; i++)
        {
            bgmChannels[i].ManualUpdate(deltaTime, masterVolume + bgmVolume, silenceDb, now);
        }

        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex].UnPause();
            bgmReserved = false;
        }
    }

    /// <summary>A linear fade of the master level from where it is to <paramref name="targetVolume"/>; a duration of 0 or less sets it at once.</summary>
    public void FadeMasterVolume(float targetVolume, float duration)
    {
        if (!(duration > 0f))
        {
            MasterVolume = targetVolume;
            return;
        }

        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeDuration = duration;
        masterVolumeFadeTimer = 0f;
    }

    public void PlayBgm(string? name, float volume = 0f, bool loop = true, float fadeOutDuration = 0.5f, float fadeInDuration = 0f, float overlapDuration = 0f, bool ignoreSame = true)
        => PlayBgmCore(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);

    /// <summary>Queues a music that starts, paused until then, in the frame after the current one ends.</summary>
    public void ReserveBgm(string? name, float volume = 0f, bool loop = true, float fadeInDuration = 0f, bool ignoreSame = true)
        => PlayBgmCore(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);

    /// <summary>Fades the current music out; nothing new starts.</summary>
    public void StopBgm(float fadeDuration = 0.5f) => PlayBgmCore(null, 0f, false, fadeDuration, 0f, 0f, false);

    /// <summary>
    /// Plays <paramref name="name"/> on an effect channel: one holding the same clip when
    /// <paramref name="stopSame"/>, else the first idle one, else the one-shot that ends first
    /// (loops are never taken). Returns the channel index, or <see cref="NoChannel"/> when none
    /// could be used or the clip is known not to load.
    /// </summary>
    public int PlaySe(string name, float volume = 0f, bool loop = false, bool stopSame = true, float pitch = 1f, float delay = 0f, bool useNativeAudio = false)
    {
        if (clipManager is null)
        {
            return NoChannel;
        }

        var free = -1;
        var oldest = -1;
        var oldestEnd = double.MaxValue;
        for (var i = 0; i < seChannels.Length; i++)
        {
            var channel = seChannels[i];
            if (channel.Busy)
            {
                if (stopSame && string.Equals(channel.ClipName, name, StringComparison.Ordinal))
                {
                    channel.StopImmediately();
                    free = i;
                    break;
                }

                if (channel.EstimatedEndTime < oldestEnd)
                {
                    oldestEnd = channel.EstimatedEndTime;
                    oldest = i;
                }
            }
            else if (free < 0)
            {
                free = i;
            }
        }

        var index = free >= 0 ? free : oldest;
        if (index < 0)
        {
            return NoChannel;
        }

        var clip = clipManager.Load(name, useNativeAudio);
        return seChannels[index].RequestPlay(clip, volume, seVolume + masterVolume, loop, pitch, delay, 0f, false, silenceDb, Engine.Time.RealTimeSinceStartup) ? index : NoChannel;
    }

    /// <summary>
    /// Plays a one-shot on the first idle effect channel, or in place of the quietest instance of
    /// the same clip when that one is quieter than this would be; else <see cref="NoChannel"/>.
    /// </summary>
    public int PlaySeIfLouder(string name, float volume = 0f, float pitch = 1f, bool useNativeAudio = false)
    {
        var chosen = -1;
        var idle = false;
        for (var i = 0; i < seChannels.Length; i++)
        {
            var channel = seChannels[i];
            if (!channel.Busy)
            {
                chosen = i;
                idle = true;
                break;
            }

            if (string.Equals(channel.ClipName, name, StringComparison.Ordinal) && (chosen < 0 || channel.Volume < seChannels[chosen].Volume))
            {
                chosen = i;
            }
        }

        if (idle || (chosen >= 0 && seChannels[chosen].Volume < masterVolume + seVolume + volume))
        {
            if (!idle)
            {
                seChannels[chosen].StopImmediately();
            }

            return PlaySe(name, volume, loop: false, stopSame: false, pitch, delay: 0f, useNativeAudio);
        }

        return NoChannel;
    }

    public void SetSePitch(int channelIndex, float pitch)
    {
        if ((uint)channelIndex < (uint)seChannels.Length && seChannels[channelIndex].Playing)
        {
            seChannels[channelIndex].Pitch = pitch;
        }
    }

    /// <summary>Sets a channel's faded level, dB (clamped to silence–0); its fade, if any, ends.</summary>
    public void SetSeVolume(int channelIndex, float volume)
    {
        if ((uint)channelIndex < (uint)seChannels.Length)
        {
            seChannels[channelIndex].SetFadedVolume(volume, silenceDb);
        }
    }

    public void StopSe(int channelIndex, float fadeDuration = 0f)
    {
        if ((uint)channelIndex < (uint)seChannels.Length)
        {
            seChannels[channelIndex].FadeOut(fadeDuration, silenceDb);
        }
    }

    public void StopSe(string name, float fadeDuration = 0f)
    {
        for (var i = 0; i < seChannels.Length; i++)
        {
            if (string.Equals(seChannels[i].ClipName, name, StringComparison.Ordinal))
            {
                seChannels[i].FadeOut(fadeDuration, silenceDb);
            }
        }
    }

    public void StopAllLoopSe()
    {
        for (var i = 0; i < seChannels.Length; i++)
        {
            if (seChannels[i].Busy && seChannels[i].Looping)
            {
                seChannels[i].StopImmediately();
            }
        }
    }

    public void StopAllSe()
    {
        for (var i = 0; i < seChannels.Length; i++)
        {
            seChannels[i].StopImmediately();
        }
    }

    public void StopAll(bool immediately = false)
    {
        StopBgm(immediately ? 0f : 0.5f);
        StopAllSe();
    }

    public void Preload(IEnumerable<string> names, bool useNativeAudio)
    {
        foreach (var name in names)
        {
            Preload(name, useNativeAudio);
        }
    }

    public void Preload(string name, bool useNativeAudio) => clipManager?.Load(name, useNativeAudio);

    public bool IsClipLoading(string name) => clipManager is not null && clipManager.IsLoading(name);

    public bool IsAnyClipLoading(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (IsClipLoading(name))
            {
                return true;
            }
        }

        return false;
    }

    public void UnloadUnused() => clipManager?.UnloadUnused();

    protected override void OnDestroy()
    {
        for (var i = 0; i < seChannels.Length; i++)
        {
            seChannels[i].Dispose();
        }

        for (var i = 0; i < bgmChannels.Length; i++)
        {
            bgmChannels[i].Dispose();
        }

        clipManager?.Clear();
    }

    private void PlayBgmCore(string? clipName, float volume, bool loop, float fadeOutDuration, float fadeInDuration, float overlapDuration, bool ignoreSame)
    {
        if (clipManager is null || (ignoreSame && string.Equals(clipName, BgmName, StringComparison.Ordinal)))
        {
            return;
        }

        if (float.IsNegativeInfinity(overlapDuration))
        {
            bgmReserved = true;
            overlapDuration = 0f;
            fadeOutDuration = 0f;
        }
        else
        {
            bgmReserved = false;
            var current = bgmChannels[1 - nextBgmChannelIndex];
            if (current.Busy)
            {
                current.FadeOut(fadeOutDuration, silenceDb);
            }
            else
            {
                if (overlapDuration > 0f)
                {
                    overlapDuration = 0f;
                }

                fadeOutDuration = 0f;
            }
        }

        if (!string.IsNullOrEmpty(clipName))
        {
            var clip = clipManager.Load(clipName, useNativeAudio: false);
            bgmChannels[nextBgmChannelIndex].RequestPlay(clip, volume, bgmVolume + masterVolume, loop, 1f, fadeOutDuration - overlapDuration, fadeInDuration, bgmReserved, silenceDb, Engine.Time.RealTimeSinceStartup);
        }

        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }

    private Channel MakeChannel(string name)
    {
        var holder = Engine.Scene.CreateObject(name, Transform);
        return new Channel(holder.AddComponent<AudioSource>());
    }
}
