/*
 * Checks that releasing a render texture also frees what the renderer holds for it, by drawing a
 * camera into the texture, releasing it and drawing once more.
 */
using System.Numerics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RenderTextureLifetimeTests
{
    [Fact]
    public void ReleasedRenderTexture_NextFrame_FreesItsGpuTargets()
    {
        using var session = new WindowSession();
        var host = session.Host;
        var go = session.Engine.Scene.CreateObject("portrait camera");
        go.Transform.Position = new Vector3(0f, 0f, -3f);
        var texture = new RenderTexture(64, 64);
        go.AddComponent<Camera>().targetTexture = texture;
        var runner = session.Runner;
        runner.RunFrames(2);
        // Proves the target existed, without which the checks after the release would pass
        // trivially.
        Assert.True(host.Renderer.TryGetTexture(texture, out _));

        texture.Release();
        runner.RunFrames(1);

        Assert.False(host.Renderer.TryGetTexture(texture, out _));
        Assert.Equal(0, host.Renderer.TextureTargetCount);
    }
}
