using Slowblade.Engine.Audio;

namespace Slowblade.Engine.Hosting;

public sealed partial class GameEngine
{
    private AudioMixer? audio;

    /// <summary>
    /// This engine's mixer, created on first use with a <see cref="NullAudioOutput"/> (the host
    /// swaps in the device). Each frame it is stamped with the unscaled time at the input phase and
    /// advanced by the real frame time after the effects phase.
    /// </summary>
    public AudioMixer Audio => audio ??= CreateAudio();

    private AudioMixer CreateAudio()
    {
        var mixer = new AudioMixer(Log);
        var system = new AudioFrameSystem(this, mixer);
        AddSystem(FramePhase.Input, system, int.MinValue);
        AddSystem(FramePhase.Effects, system, int.MaxValue);
        Own(mixer);
        return mixer;
    }

    private void RegisterAudioLoaders()
        => Assets.RegisterLoader<AudioClip>(".wav", (file, _) =>
        {
            if (WavFile.TryDecodeInBackground(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file), out var clip, out var error))
            {
                return clip;
            }

            Log.Error("Audio clip " + file + " could not be read: " + error + ".");
            return null;
        });

    private sealed class AudioFrameSystem(GameEngine engine, AudioMixer mixer) : IFrameSystem
    {
        public void RunPhase(FramePhase phase)
        {
            if (phase == FramePhase.Input)
            {
                mixer.Now = engine.Time.UnscaledTime;
            }
            else
            {
                mixer.Advance(engine.Time.UnscaledDeltaTime);
            }
        }
    }
}
