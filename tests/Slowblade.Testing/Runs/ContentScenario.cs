using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Time;
using Slowblade.Game;
using Slowblade.Game.Flow;

namespace Slowblade.Testing.Runs;

/// <summary>
/// The real game scene from content/ (copied next to the test binaries), headless on the manual
/// clock, every random draw from <c>seed</c>. Its data folder is the one given, kept afterwards
/// ("" keeps the stored settings in memory and writes no files), or else a folder of its own that
/// goes away with the scenario. Bound as the ambient engine for its lifetime, so create and play it
/// on one thread.
/// </summary>
public sealed class ContentScenario : IDisposable
{
    private readonly EngineRuntime.Scope binding;
    private readonly bool ownsDataDirectory;

    public ContentScenario(int? startLevelIndex = null, ulong seed = RandomStreams.DefaultSeed, string? dataDirectory = null)
    {
        ownsDataDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "slowblade-scenario-" + Guid.NewGuid().ToString("N"));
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
        if (ownsDataDirectory && Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
