using System.Numerics;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Time;

namespace Slowblade.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RenderTextureLifetimeTests
{
    [Fact]
    public void ReleasedRenderTexture_NextFrame_FreesItsGpuTargets()
    {
        var options = new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-tests") };
        using var engine = DesktopHost.CreateEngine(new ManualClock(), options);
        using var bind = EngineRuntime.Bind(engine);
        using var host = new DesktopHost(engine, options);
        var go = engine.Scene.CreateObject("portrait camera");
        go.Transform.Position = new Vector3(0f, 0f, -3f);
        var texture = new RenderTexture(64, 64);
        go.AddComponent<Camera>().targetTexture = texture;
        var runner = new HeadlessRunner(engine);
        runner.RunFrames(2);
        Assert.True(host.Renderer.TryGetTexture(texture, out _));

        texture.Release();
        runner.RunFrames(1);

        Assert.False(host.Renderer.TryGetTexture(texture, out _));
        Assert.Equal(0, host.Renderer.TextureTargetCount);
    }
}
