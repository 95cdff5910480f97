using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;

namespace Slowblade.Desktop.Tests.Rendering;

/// <summary>An engine drawn into the shared test window on a manual clock, bound while it lives; dispose to close it.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly EngineRuntime.Scope binding;

    public WindowSession()
    {
        var options = new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-tests") };
        Engine = DesktopHost.CreateEngine(new ManualClock(), options);
        binding = EngineRuntime.Bind(Engine);
        Host = new DesktopHost(Engine, options);
        Runner = new HeadlessRunner(Engine);
    }

    public GameEngine Engine { get; }
    public DesktopHost Host { get; }
    public HeadlessRunner Runner { get; }

    public void Dispose()
    {
        Host.Dispose();
        binding.Dispose();
        Engine.Dispose();
    }
}
