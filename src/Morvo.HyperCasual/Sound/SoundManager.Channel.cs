using Slowblade.Engine.Audio;
using Slowblade.Engine.Core;

namespace Morvo;

public sealed partial class SoundManager
{
    /// <summary>
    /// One audio output on a child object of the manager. Levels are decibels: the output gets
    /// <see cref="FromDecibel"/> of the faded level plus the modifier its group passes in.
    /// </summary>
    public sealed class Channel
    {
        private readonly AudioSource source;
        private bool playRequested;
        private bool actuallyStarted;
        private float delay;
        private float fadeSpeed;
        private float fadedVolume;
        private bool paused;
        private float lastTime;

        internal Channel(AudioSource source) => this.source = source;

        public bool Playing { get; private set; }

        public Clip? Clip { get; private set; }

        /// <summary>The requested level, within [silence, 0] dB.</summary>
        public float BaseVolume { get; private set; }

        /// <summary>The level last applied to the output (faded level + modifier), dB.</summary>
        public float Volume { get; private set; }

        /// <summary>Real seconds since start-up at which a one-shot ends; <see cref="double.MaxValue"/> for a loop.</summary>
        public double EstimatedEndTime { get; private set; }

        public bool Busy => playRequested || Playing;

        public string? ClipName => Clip?.Name;

        public bool Looping => source.Loop;

        public float Time => source.Time;

        public bool Paused => paused;

        /// <summary>The level before the modifier, dB.</summary>
        public float FadedVolume => fadedVolume;

        internal AudioSource Source => source;

        internal float Pitch
        {
            set => source.Pitch = value;
        }

        /// <summary>
        /// Puts <paramref name="clip"/> on this channel (stopping what it had) and starts it at once
        /// when there is no delay and the clip is loaded. False, with nothing changed, for a clip
        /// whose load failed.
        /// </summary>
        internal bool RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delaySeconds, float fadeDuration, bool startWithPaused, float silenceDb, double now)
        {
            if (clip.Failed)
            {
                return false;
            }

            StopImmediately();
            BaseVolume = Math.Clamp(baseVolume, silenceDb, 0f);
            Volume = BaseVolume;
            source.Loop = loop;
            source.Pitch = pitch;
            Clip = clip;
            ClipManager.Hold(clip);
            playRequested = true;
            if (fadeDuration > 0f)
            {
                fadeSpeed = (BaseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }
            else
            {
                fadeSpeed = 0f;
                fadedVolume = BaseVolume;
            }

            source.Volume = FromDecibel(fadedVolume + volumeModifier);
            delay = delaySeconds;
            paused = startWithPaused;
            EstimatedEndTime = loop ? double.MaxValue : now + clip.Length;
            ManualUpdate(0f, volumeModifier, silenceDb, now);
            return true;
        }

        /// <summary>
        /// Fades down to silence over <paramref name="duration"/> seconds and stops there; a
        /// duration of 0 or less, or a channel already at silence, stops at once.
        /// </summary>
        internal void FadeOut(float duration, float silenceDb)
        {
            var span = fadedVolume - silenceDb;
            if (!(duration > 0f) || !(span > 0f) || !Playing)
            {
                StopImmediately();
                return;
            }

            // From the base level, as a request to fade names it; never slower than what is left, so
            // a channel faded above its base still reaches silence in time and always moves down.
            fadeSpeed = -Math.Max(BaseVolume - silenceDb, span) / duration;
        }

        internal void SetFadedVolume(float volume, float silenceDb)
        {
            fadedVolume = Math.Clamp(volume, silenceDb, 0f);
            fadeSpeed = 0f;
        }

        internal void UnPause() => paused = false;

        internal void ManualUpdate(float deltaTime, float modifier, float silenceDb, double now)
        {
            if (paused)
            {
                return;
            }

            if (playRequested)
            {
                var wasDue = delay <= 0f;
                delay -= deltaTime;
                if (wasDue && Clip is { Loading: false } clip)
                {
                    playRequested = false;
                    if (clip.AudioClip is { } audio)
                    {
                        source.Clip = audio;
                        source.Volume = FromDecibel(fadedVolume + modifier);
                        source.Play();
                        Playing = true;

                        // A clip that was still loading when requested ends a length after it
                        // starts, not after the request; voice stealing compares these.
                        if (!source.Loop)
                        {
                            EstimatedEndTime = now + audio.Length;
                        }

                        // The mixer's voice exists from Play on, so an output that is not playing
                        // after this means it was stopped or ran out, never that it has yet to start.
                        actuallyStarted = true;
                    }
                    else
                    {
                        StopImmediately();
                    }
                }
            }

            if (!Playing)
            {
                return;
            }

            if (fadeSpeed != 0f)
            {
                var ceiling = fadeSpeed > 0f ? BaseVolume : 0f;
                fadedVolume = Math.Clamp(fadedVolume + (fadeSpeed * deltaTime), silenceDb, ceiling);
                if (fadeSpeed > 0f && fadedVolume >= BaseVolume)
                {
                    fadeSpeed = 0f;
                }
                else if (fadeSpeed < 0f && fadedVolume <= silenceDb)
                {
                    StopImmediately();
                    return;
                }
            }

            if (source.IsPlaying)
            {
                lastTime = source.Time;
                var level = fadedVolume + modifier;
                if (level != Volume)
                {
                    Volume = level;
                    source.Volume = FromDecibel(level);
                }
            }
            else if (actuallyStarted)
            {
                if (source.Loop)
                {
                    source.Time = lastTime;
                    source.Play();
                }
                else
                {
                    StopImmediately();
                }
            }
        }

        /// <summary>Stops the output and lets go of the clip.</summary>
        internal void StopImmediately()
        {
            source.Stop();
            if (Clip is { } held)
            {
                ClipManager.Release(held);
                Clip = null;
            }

            playRequested = false;
            actuallyStarted = false;
            Playing = false;
            fadeSpeed = 0f;
            paused = false;
        }

        internal void Dispose()
        {
            StopImmediately();
            if (source.IsAlive())
            {
                GameObject.Destroy(source.GameObject);
            }
        }
    }
}
