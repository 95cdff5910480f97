using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;

namespace Slowblade.Game.TimeControl;

/// <summary>
/// The single place where slow motion, normal speed and pause are requested for the running game
/// (<see cref="EngineRuntime.Current"/>). The desired scale is remembered apart from the pause
/// flag, and the physics step length follows the scale so that slow motion keeps 50 steps per real
/// second. Only <see cref="TimeManager"/>'s hit stop writes the time scale besides these calls.
/// </summary>
public static class TimeController
{
    /// <summary>Physics step length at normal speed, seconds.</summary>
    public const float DefaultFixedDeltaTime = GameTime.DefaultFixedDeltaTime;

    /// <summary>The time scale the game wants when not paused. Plain access, no side effect.</summary>
    public static float DesiredTimeScale
    {
        get => State.desiredTimeScale;
        set => State.desiredTimeScale = value;
    }

    /// <summary>The game is paused (time scale 0 whatever the desired scale). Plain access, no side effect.</summary>
    public static bool Paused
    {
        get => State.paused;
        set => State.paused = value;
    }

    /// <summary>The scale the engine should run at now, leaving hit stops aside.</summary>
    public static float EffectiveTimeScale => EffectiveTimeScaleOf(EngineRuntime.Current);

    public static void SetSlow(float scale)
    {
        var engine = EngineRuntime.Current;
        var state = StateOf(engine);
        state.desiredTimeScale = scale;
        engine.Time.FixedDeltaTime = scale * DefaultFixedDeltaTime;
        if (!state.paused)
        {
            engine.Time.TimeScale = scale;
        }
    }

    public static void SetNormal() => SetSlow(1f);

    /// <summary>Pauses or resumes; the physics step length is left as it is.</summary>
    public static void SetPaused(bool paused)
    {
        var engine = EngineRuntime.Current;
        var state = StateOf(engine);
        state.paused = paused;
        engine.Time.TimeScale = paused ? 0f : state.desiredTimeScale;
    }

    /// <summary>Back to a desired scale of 1, not paused (the engine's clock is not touched).</summary>
    public static void ResetStatics()
    {
        var engine = EngineRuntime.CurrentOrNull;
        if (engine is not null)
        {
            var state = StateOf(engine);
            state.desiredTimeScale = 1f;
            state.paused = false;
        }
    }

    /// <summary>The scale <paramref name="engine"/> should run at, leaving hit stops aside.</summary>
    internal static float EffectiveTimeScaleOf(GameEngine engine)
    {
        var state = StateOf(engine);
        return state.paused ? 0f : state.desiredTimeScale;
    }

    private static TimeControllerState State => StateOf(EngineRuntime.Current);

    private static TimeControllerState StateOf(GameEngine engine)
    {
        var state = engine.Services.Get<TimeControllerState>();
        if (state is null)
        {
            state = new TimeControllerState();
            engine.Services.Set(state);
        }

        return state;
    }
}
