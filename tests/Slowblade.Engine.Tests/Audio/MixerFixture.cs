using Slowblade.Engine.Audio;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Audio;

/// <summary>An engine on the manual clock whose mixer records; clips made in code at the mixer's rate.</summary>
internal sealed class MixerFixture : IDisposable
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    public MixerFixture()
    {
        Runner = HeadlessRunner.Create();
        Recording = new RecordingAudioOutput();
        Mixer.Output = Recording;
    }

    public HeadlessRunner Runner { get; }
    public GameEngine Engine => Runner.Engine;
    public AudioMixer Mixer => Engine.Audio;
    public RecordingAudioOutput Recording { get; }

    public static AudioClip Constant(string name, float value, int frames)
    {
        var samples = new float[frames];
        Array.Fill(samples, value);
        return new AudioClip(name, samples, 1, Rate);
    }

    /// <summary>Sample i reads i / frames × 0.5, so a recorded value tells the clip position it came from.</summary>
    public static AudioClip Ramp(string name, int frames)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = 0.5f * i / frames;
        }

        return new AudioClip(name, samples, 1, Rate);
    }

    public static AudioClip Sine(string name, float amplitude, float hz, int frames)
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        }

        return new AudioClip(name, samples, 1, Rate);
    }

    public AudioSource CreateSource(string name = "source") => Engine.Scene.CreateObject(name).AddComponent<AudioSource>();

    public void Dispose() => Engine.Dispose();
}
