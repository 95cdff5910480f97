using Slowblade.Engine.Core;

namespace Slowblade.Engine.Audio;

/// <summary>
/// A non-positional player of clips on the engine's mixer. <see cref="Play"/> runs the source's main
/// voice (clip, loop, seekable position); <see cref="PlayOneShot"/> adds overlapping voices that
/// follow the source's volume, pitch and pause. Volume and pitch may change while playing (volume
/// ramps over one block, so changes do not click); volume above 1 is allowed and the master
/// limiter keeps the mix below full scale. Disabling or destroying the source stops it. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private AudioClip? playing;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool paused;
    private int source = -1;
    private AudioMixer? mixer;
    private VoiceHandle main;
    private float startSeconds;
    private bool interrupted;

    /// <summary>The clip <see cref="Play"/> plays; changing it does not affect a voice already playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>Linear gain of all of this source's voices, 0 or more.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            SendParameters();
        }
    }

    /// <summary>Playback rate of all of this source's voices (2 = an octave up, twice as fast); clamped to 0.01–16.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 16f) : 1f;
            SendParameters();
        }
    }

    /// <summary>Whether the main voice wraps at the clip's end; applies to a voice already playing.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (mixer is not null)
            {
                mixer.SetLoop(main, value);
            }
        }
    }

    /// <summary>The main voice sounds (false while paused, after a stop, after the clip ended or was taken away).</summary>
    public bool IsPlaying => mixer is not null && !paused && mixer.IsAlive(main);

    public bool IsPaused => paused && mixer is not null && mixer.IsAlive(main);

    /// <summary>
    /// True when the last main voice stopped for a reason other than this source's own
    /// <see cref="Stop"/> or reaching the clip's end: the voice cap took it, or the mixer was
    /// interrupted. Cleared by the next <see cref="Play"/>.
    /// </summary>
    public bool WasInterrupted => interrupted;

    /// <summary>
    /// Play position of the main voice in seconds of the clip. Read while playing or paused it is
    /// where the voice is (up to one output block behind on a device); stopped it reads the position
    /// the next <see cref="Play"/> starts from (0 unless set). Setting it moves a playing voice with a
    /// short fade, or sets where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get
        {
            if (mixer is not null && playing is not null && mixer.IsAlive(main) && mixer.TryGetPosition(main, out var frames))
            {
                return (float)(frames / playing.SampleRate);
            }

            return startSeconds;
        }
        set
        {
            var seconds = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (mixer is not null && playing is not null && mixer.IsAlive(main))
            {
                mixer.Seek(main, seconds * (double)playing.SampleRate);
                return;
            }

            startSeconds = seconds;
        }
    }

    /// <summary>Starts the clip from the beginning (or from a position set while stopped); a voice already playing is replaced.</summary>
    public void Play()
    {
        var m = EnsureMixer();
        if (m is null || clip is null)
        {
            return;
        }

        ForgetMain(m);
        paused = false;
        interrupted = false;
        SendParameters();
        playing = clip;
        main = m.StartVoice(source, this, clip, startSeconds * (double)clip.SampleRate, loop, 1f, pitch);
        startSeconds = 0f;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once at <paramref name="volumeScale"/> (0 or more) over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        var m = EnsureMixer();
        if (m is null || oneShotClip is null)
        {
            return;
        }

        m.StartVoice(source, null, oneShotClip, 0d, false, volumeScale, pitch);
    }

    /// <summary>Stops the main voice and every one-shot of this source, each with a short fade.</summary>
    public void Stop()
    {
        paused = false;
        startSeconds = 0f;
        if (mixer is null)
        {
            return;
        }

        main = default;
        interrupted = false;
        mixer.StopSource(source);
        SendParameters();
    }

    /// <summary>Holds every voice of this source where it is (fading out briefly); <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        paused = true;
        SendParameters();
    }

    public void UnPause()
    {
        paused = false;
        SendParameters();
    }

    protected internal override void OnDisable()
    {
        if (mixer is not null)
        {
            Stop();
        }
    }

    protected internal override void OnDestroy()
    {
        if (mixer is not null)
        {
            mixer.ReleaseSource(source);
            mixer = null;
            source = -1;
            main = default;
        }
    }

    private AudioMixer? EnsureMixer()
    {
        if (mixer is null)
        {
            if (IsDestroyed)
            {
                return null;
            }

            mixer = Engine.Audio;
            source = mixer.RegisterSource();
            SendParameters();
        }

        return mixer;
    }

    internal void OnVoiceTakenAway(VoiceHandle voice)
    {
        if (voice == main)
        {
            interrupted = true;
        }
    }

    private void ForgetMain(AudioMixer m)
    {
        if (!main.IsNone)
        {
            m.StopVoice(main);
        }

        main = default;
    }

    private void SendParameters()
    {
        if (mixer is not null && source > 0)
        {
            mixer.SetSource(source, volume, pitch, paused);
        }
    }
}
