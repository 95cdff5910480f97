using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Storage;
using Slowblade.Engine.Time;
using Slowblade.Game.Levels;
using Slowblade.Game.Settings;

namespace Slowblade.Testing.Runs;

/// <summary>
/// A headless engine bound as the ambient runtime for one test, with its log recorded and the
/// game's JSON data assets readable.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly EngineRuntime.Scope scope;

    public GameRun(string? contentRoot = null, double frameTime = HeadlessRunner.DefaultFrameTime, ulong seed = RandomStreams.DefaultSeed)
    {
        Engine = new GameEngine(new ManualClock(), new Logger(LogSink), contentRoot, seed);
        Runner = new HeadlessRunner(Engine, frameTime);
        scope = EngineRuntime.Bind(Engine);
        RegisterJson<LevelTable>();
        RegisterJson<GameSettings>();
    }

    /// <summary>A content root with nothing in it.</summary>
    public static string EmptyContentRoot => Path.Combine(AppContext.BaseDirectory, "no-content");

    public GameEngine Engine { get; }
    public HeadlessRunner Runner { get; }
    public MemoryLogSink LogSink { get; } = new();

    /// <summary>The recorded log as "Level: message" lines.</summary>
    public string[] LogLines()
    {
        var entries = LogSink.Entries;
        var lines = new string[entries.Count];
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = entries[i].Level + ": " + entries[i].Message;
        }

        return lines;
    }

    public void Dispose()
    {
        Engine.Dispose();
        scope.Dispose();
    }

    private void RegisterJson<T>() where T : class
        => Engine.Assets.RegisterLoader<T>(".json", static (file, _) => RecordJson.Deserialize<T>(File.ReadAllText(file)));
}
