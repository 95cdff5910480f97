using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Time;
using Slowblade.Game.Flow;

namespace Slowblade.Game.Tests.Support;

/// <summary>
/// The real game scene from content/, headless on the manual clock, over a data folder of its own
/// that goes away with the scenario. Bound as the ambient engine for its lifetime.
/// </summary>
internal sealed class ContentScenario : IDisposable
{
    private readonly EngineRuntime.Scope binding;

    public ContentScenario(int? startLevelIndex = null, ulong seed = RandomStreams.DefaultSeed)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "slowblade-scenario-" + Guid.NewGuid().ToString("N"));
        Engine = new GameEngine(new ManualClock(), new Logger(Log), seed: seed);
        binding = EngineRuntime.Bind(Engine);
        Engine.Application.DataDirectory = DataDirectory;
        GameStatics.ResetAll();
        Main = GameStartup.BuildScene(Engine, startLevelIndex) ?? throw new InvalidOperationException("the game scene did not build");
        Runner = new HeadlessRunner(Engine);
    }

    public MemoryLogSink Log { get; } = new();
    public GameEngine Engine { get; }
    public HeadlessRunner Runner { get; }
    public Main Main { get; }
    public string DataDirectory { get; }

    public void Dispose()
    {
        Engine.Dispose();
        binding.Dispose();
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
