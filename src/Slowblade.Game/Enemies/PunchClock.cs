using Slowblade.Engine.Hosting;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Enemies;

/// <summary>
/// Unscaled seconds that stop while the game is paused, so a punch wound up before a pause lands
/// as late after it as it was due before (a hit stop is no pause and does not stop this clock).
/// One per engine; it reads the pause flag at each frame's start.
/// </summary>
public sealed class PunchClock : IFrameSystem
{
    private readonly GameEngine engine;
    private double pausedTotal;
    private double pauseStarted = -1;

    private PunchClock(GameEngine engine) => this.engine = engine;

    /// <summary>Unscaled seconds since start-up less the time spent paused.</summary>
    public double Now => (pauseStarted >= 0 ? pauseStarted : engine.Time.UnscaledTime) - pausedTotal;

    public static PunchClock Of(GameEngine engine)
    {
        var clock = engine.Services.Get<PunchClock>();
        if (clock is null)
        {
            clock = new PunchClock(engine);
            engine.Services.Set(clock);
            engine.AddSystem(FramePhase.Input, clock, -1000);
        }

        return clock;
    }

    public void RunPhase(FramePhase phase) => Sync();

    /// <summary>Reads the pause flag now; pausing and resuming between frames is caught here too.</summary>
    public void Sync()
    {
        var paused = TimeController.Paused;
        var now = engine.Time.UnscaledTime;
        if (paused && pauseStarted < 0)
        {
            pauseStarted = now;
        }
        else if (!paused && pauseStarted >= 0)
        {
            pausedTotal += now - pauseStarted;
            pauseStarted = -1;
        }
    }
}
