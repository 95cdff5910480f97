namespace Slowblade.Engine.Hosting;

/// <summary>
/// The one ambient runtime: the running game's engine (clock, scene, physics, services). The host
/// binds it at start and each test binds its own for its run; it flows with async calls, so tests
/// run in parallel. Engine code never reads it: only the game's static API (singletons that create
/// their own object, process-wide time control) does.
/// </summary>
public static class EngineRuntime
{
    private static readonly AsyncLocal<GameEngine?> current = new();

    public static GameEngine Current => current.Value
        ?? throw new InvalidOperationException("No engine is bound to this flow; bind one with EngineRuntime.Bind.");

    public static GameEngine? CurrentOrNull => current.Value;

    /// <summary>Binds <paramref name="engine"/> until the returned scope is disposed (the previous binding comes back).</summary>
    public static Scope Bind(GameEngine engine)
    {
        var previous = current.Value;
        current.Value = engine;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly GameEngine? previous;

        internal Scope(GameEngine? previous)
        {
            this.previous = previous;
        }

        public void Dispose() => current.Value = previous;
    }
}
