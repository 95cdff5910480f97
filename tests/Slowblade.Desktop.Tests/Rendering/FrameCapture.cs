using Slowblade.Desktop.Hosting;
using Slowblade.Desktop.Rendering;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;

namespace Slowblade.Desktop.Tests.Rendering;

/// <summary>Renders a scene built in code for a few simulated frames and returns the last frame's pixels.</summary>
internal static class FrameCapture
{
    /// <summary>Set SLOWBLADE_TEST_PICTURES to a folder to keep each rendered frame there as a PNG, to look at.</summary>
    public static Picture Render(Action<GameEngine> build, string name, int frames = 3) => Render(build, name, out _, frames);

    /// <summary>As <see cref="Render(Action{GameEngine}, string, int)"/>, with what the renderer counted in the captured frame.</summary>
    public static Picture Render(Action<GameEngine> build, string name, out RenderStats stats, int frames = 3)
    {
        var options = new HostOptions { Frames = frames, DataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-tests") };
        if (Environment.GetEnvironmentVariable("SLOWBLADE_TEST_PICTURES") is { Length: > 0 } folder)
        {
            options.Screenshot = Path.Combine(folder, name + ".png");
        }

        using var engine = DesktopHost.CreateEngine(new ManualClock(), options);
        using var bind = EngineRuntime.Bind(engine);
        using var host = new DesktopHost(engine, options);
        build(engine);
        var runner = new HeadlessRunner(engine);
        runner.RunFrames(frames - 1);
        host.CaptureRequested = true;
        runner.RunFrame();
        stats = host.Renderer.Stats;
        return new Picture(host.CapturedPixels, host.CapturedWidth, host.CapturedHeight);
    }

    internal sealed record Picture(byte[] Rgba, int Width, int Height)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        public static double Luminance((int R, int G, int B) c) => (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B);
    }
}
