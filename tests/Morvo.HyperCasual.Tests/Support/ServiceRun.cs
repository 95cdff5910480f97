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
    /// <param name="store">The kit store to use; none uses the engine's own stored settings in <paramref name="dataDirectory"/>.</param>
    /// <param name="dataDirectory">The run's data directory; none keeps the engine's settings in memory.</param>
    /// <param name="frameTime">Simulated seconds per frame.</param>
    public ServiceRun(ISaveStore? store, string dataDirectory = "", double frameTime = 0.25)
    {
        Engine = new GameEngine(new ManualClock(), new Logger(LogSink));
        Engine.Application.DataDirectory = dataDirectory;
        Runner = new HeadlessRunner(Engine, frameTime);
        var host = Engine.Scene.CreateObject("SystemService");
        Service = host.AddComponent<SystemService>();
        if (store is not null)
        {
            Service.SaveStore = store;
        }

        Service.AnalyticsBackend = Backend;
        host.AddComponent<Driver>().service = Service;
    }

    public GameEngine Engine { get; }
    public HeadlessRunner Runner { get; }
    public SystemService Service { get; }
    public MemoryLogSink LogSink { get; } = new();
    public RecordingBackend Backend { get; } = new();

    /// <summary>Puts ads on the service before it starts: <paramref name="mediation"/> as the network and <see cref="TestAdKeys"/> as the keys.</summary>
    public ServiceRun WithAds(Morvo.HyperCasual.Ads.IAdMediation? mediation)
    {
        Service.adService = Service.GameObject.AddComponent<Morvo.HyperCasual.Ads.AdService>();
        Service.adService.Mediation = mediation;
        Service.GameAssembly = typeof(TestAdKeys).Assembly;
        return this;
    }

    /// <summary>Runs <paramref name="routine"/> on the service, frame by frame, until it ends or <paramref name="maxSeconds"/> pass; returns the seconds it took.</summary>
    public double RunUntilDone(System.Collections.IEnumerator routine, double maxSeconds = 600)
    {
        var started = Engine.Time.RealTimeSinceStartup;
        var running = Service.StartRoutine(routine);
        while (running.IsRunning && Engine.Time.RealTimeSinceStartup - started < maxSeconds)
        {
            Runner.RunFrame();
        }

        Assert.False(running.IsRunning);
        return Engine.Time.RealTimeSinceStartup - started;
    }

    /// <summary>A tap at a screen pixel (origin bottom-left): pressed in one frame, lifted in the next.</summary>
    public void Tap(System.Numerics.Vector2 screen)
    {
        _ = Engine.Events;
        Engine.Input.BeginFrame();
        Engine.Input.AddPointer(new Slowblade.Engine.Input.PointerState(0, screen, true, true, false));
        Runner.RunFrame();
        Engine.Input.BeginFrame();
        Engine.Input.AddPointer(new Slowblade.Engine.Input.PointerState(0, screen, false, false, true));
        Runner.RunFrame();
        Engine.Input.BeginFrame();
    }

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
