using BenchmarkDotNet.Attributes;
using Morvo;
using Slowblade.Engine.Audio;
using Slowblade.Engine.Hosting;

namespace Slowblade.Bench.Services;

/// <summary>
/// The sound manager's per-frame work with everything busy: music on one channel fading out under
/// the next, four looping effects, a master fade running and a cache over its size with every
/// clip held. It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SoundManagerFrameBenchmark
{
    private HeadlessRunner runner = null!;
    private SoundManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = HeadlessRunner.Create();
        var engine = runner.Engine;
        for (var i = 0; i < 8; i++)
        {
            var name = "clip" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            engine.Assets.Register("Sounds/" + name, new AudioClip(name, new float[48000 * 4], 1, 48000));
        }

        manager = engine.Scene.CreateObject("Sound").AddComponent<SoundManager>();
        manager.clipCacheSize = 4;
        manager.ManualStart();
        manager.PlayBgm("clip0");
        for (var i = 0; i < 4; i++)
        {
            manager.PlaySe("clip" + (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), -6f, loop: true);
        }

        runner.RunFrames(2);
        manager.PlayBgm("clip1", fadeOutDuration: 1e6f, overlapDuration: 1e6f);
        manager.FadeMasterVolume(-80f, 1e6f);
        runner.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Engine.Dispose();

    [Benchmark]
    public void ManualUpdate() => manager.ManualUpdate(1f / 60f);
}
