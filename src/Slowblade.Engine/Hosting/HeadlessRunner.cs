using Slowblade.Engine.Time;

namespace Slowblade.Engine.Hosting;

/// <summary>
/// Runs an engine with no window on a simulated clock: each frame advances a <see cref="ManualClock"/>
/// by a fixed frame time, so frame N is the same game moment on every run. Tests, benchmarks and the
/// host's headless mode use it.
/// </summary>
public sealed class HeadlessRunner
{
    public const double DefaultFrameTime = 1d / 60d;

    public HeadlessRunner(GameEngine engine, double frameTime = DefaultFrameTime)
    {
        if (engine.Clock is not ManualClock clock)
        {
            throw new ArgumentException("A headless run needs an engine on a ManualClock.", nameof(engine));
        }

        Engine = engine;
        Clock = clock;
        FrameTime = frameTime;
    }

    public GameEngine Engine { get; }
    public ManualClock Clock { get; }

    /// <summary>Simulated seconds per frame; can change between frames.</summary>
    public double FrameTime { get; set; }

    /// <summary>Creates a fresh engine on a manual clock.</summary>
    public static HeadlessRunner Create(double frameTime = DefaultFrameTime, Logging.Logger? log = null, ulong seed = Mathematics.RandomStreams.DefaultSeed)
        => new(new GameEngine(new ManualClock(), log, seed: seed), frameTime);

    public void RunFrame()
    {
        Clock.Advance(FrameTime);
        Engine.Tick();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of simulated real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-9);
        RunFrames(frames);
    }
}
