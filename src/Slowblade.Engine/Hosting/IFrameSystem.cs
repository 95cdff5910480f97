namespace Slowblade.Engine.Hosting;

/// <summary>
/// Something the engine loop calls in the phases it registered for (<see cref="GameEngine.AddSystem"/>).
/// Runs on the main thread; must not allocate in steady state.
/// </summary>
public interface IFrameSystem
{
    void RunPhase(FramePhase phase);
}
