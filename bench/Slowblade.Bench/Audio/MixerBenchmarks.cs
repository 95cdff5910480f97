using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Slowblade.Engine.Audio;

namespace Slowblade.Bench.Audio;

/// <summary>
/// The mixer's cost on the audio thread: one device callback (512 stereo frames) with every voice
/// of the cap sounding, resampled (pitch off 1) or not, and a game frame's worth of rendering.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class MixerBenchmarks
{
    private readonly float[] buffer = new float[512 * 2];
    private AudioMixer mixer = null!;

    [Params(1f, 1.07f)]
    public float pitch;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        var samples = new float[48000 * 4];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.01f * MathF.Sin(i * 0.05f);
        }

        var clip = new AudioClip("bench", samples, 1, 48000);
        var source = mixer.RegisterSource();
        mixer.SetSource(source, 1f, pitch, false);
        for (var i = 0; i < mixer.VoiceCount; i++)
        {
            mixer.StartVoice(source, null, clip, 0d, true, 1f, pitch);
        }

        mixer.Render(buffer);
    }

    [Benchmark(Description = "one 512-frame callback, 32 voices")]
    public void RenderCallback() => mixer.Render(buffer);

    [Benchmark(Description = "one 60 Hz frame on the game thread, 32 voices")]
    public void AdvanceFrame() => mixer.Advance(1d / 60d);
}
