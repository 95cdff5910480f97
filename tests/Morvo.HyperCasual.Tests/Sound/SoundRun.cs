using Slowblade.Engine.Audio;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Tests.Sound;

/// <summary>
/// A headless engine with a started sound manager updated every frame on real frame time, and
/// silent clips of chosen lengths registered under the manager's root path. Frames are 1/16 s so
/// fade steps stay exact.
/// </summary>
internal sealed class SoundRun : IDisposable
{
    public const double FrameTime = 0.0625;

    public SoundRun(int cacheSize = 32)
    {
        Engine = new GameEngine(log: new Logger(LogSink));
        Runner = new HeadlessRunner(Engine, FrameTime);
        var host = Engine.Scene.CreateObject("Sound");
        Manager = host.AddComponent<SoundManager>();
        Manager.clipCacheSize = cacheSize;
        Manager.ManualStart();
        host.AddComponent<Driver>().manager = Manager;
    }

    public GameEngine Engine { get; }
    public HeadlessRunner Runner { get; }
    public SoundManager Manager { get; }
    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Registers a silent clip of <paramref name="seconds"/> as "Sounds/<paramref name="name"/>".</summary>
    public SoundRun WithClip(string name, float seconds)
    {
        Engine.Assets.Register("Sounds/" + name, new AudioClip(name, new float[(int)(seconds * 8000f)], 1, 8000));
        return this;
    }

    /// <summary>Runs frames until requested loads have settled and started.</summary>
    public void Settle() => Runner.RunFrames(2);

    public void Dispose() => Engine.Dispose();

    private sealed class Driver : Component, IUpdatable
    {
        public SoundManager? manager;

        public void Update() => manager?.ManualUpdate(Engine.Time.UnscaledDeltaTime);
    }
}
