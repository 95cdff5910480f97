using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;

namespace Slowblade.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowFrameAllocationTests
{
    [Fact]
    public void DemoSceneDrawnInTheWindow_SteadyFrames_AllocateNothing()
    {
        var options = new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-tests") };
        using var engine = DesktopHost.CreateEngine(new ManualClock(), options);
        using var bind = EngineRuntime.Bind(engine);
        using var host = new DesktopHost(engine, options);
        new DemoScene().BuildScene(engine);
        var runner = new HeadlessRunner(engine);
        runner.RunFrames(60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        runner.RunFrames(60);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
