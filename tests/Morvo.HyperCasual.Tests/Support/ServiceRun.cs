using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;

namespace Morvo.HyperCasual.Tests.Support;

/// <summary>
/// A headless engine with a system service on a given store, driven each frame the way the scene
/// controller drives it, and a recording analytics back end. Frames are 0.25 s by default so sums
/// of frame times stay exact.
/// </summary>
internal sealed class ServiceRun : IDisposable
{
    public ServiceRun(MemorySettingsStore store, double frameTime = 0.25)
    {
        Engine = new GameEngine(new ManualClock(), new Logger(LogSink));
        Runner = new HeadlessRunner(Engine, frameTime);
        var host = Engine.Scene.CreateObject("SystemService");
        Service = host.AddComponent<SystemService>();
        Service.SettingsStore = store;
        Service.AnalyticsBackend = Backend;
        host.AddComponent<Driver>().service = Service;
    }

    public GameEngine Engine { get; }
    public HeadlessRunner Runner { get; }
    public SystemService Service { get; }
    public MemoryLogSink LogSink { get; } = new();
    public RecordingBackend Backend { get; } = new();

    /// <summary>Starts the service with no A/B tests and runs one frame, so the back end's check has completed.</summary>
    public ServiceRun Started()
    {
        Service.ManualStart(Array.Empty<AbTestEntry?>());
        Runner.RunFrame();
        return this;
    }

    public void Dispose() => Engine.Dispose();

    private sealed class Driver : Component, IUpdatable
    {
        public SystemService? service;

        public void Update()
        {
            if (service is not null)
            {
                service.ManualUpdate(Engine.Time.DeltaTime);
            }
        }
    }
}
