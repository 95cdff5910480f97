using System.Diagnostics;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Routines;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Hosting;

/// <summary>
/// One running game: its clock, scene, routines, delayed calls, services and the frame loop.
/// A frame runs, in order: input → fixed steps (each: <see cref="FramePhase.FixedStepBegin"/>
/// systems, self-fixed-updates, <see cref="FramePhase.FixedStepEnd"/> systems) → start hooks and
/// self-updates → animators → late updates → routines → delayed calls and main-thread completions →
/// effects → render list → draw → end-of-frame destroys. Every callback is guarded: an exception is
/// logged with its stack and the loop goes on.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private readonly List<(int Order, IFrameSystem System)>[] systems;

    // What a phase walks: rebuilt when its list changes, so a system added or removed while the
    // phase runs neither runs twice nor makes the next one skip its turn.
    private readonly IFrameSystem[][] phaseSnapshots;
    private readonly List<IDisposable> owned = new();
    private bool disposed;

    public GameEngine(IClock? clock = null, Logger? log = null, string? contentRoot = null, ulong seed = RandomStreams.DefaultSeed)
    {
        Random = new RandomStreams(seed);
        Services.Set<IRandomSource>(Random);
        Clock = clock ?? new ManualClock();
        Log = log ?? new Logger();
        Assets = new AssetStore(contentRoot ?? AssetStore.DefaultContentRoot, Log);
        Time = new GameTime(Clock);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallQueue(Time, Log);
        Dispatcher = new MainThreadDispatcher(Log);
        Assets.CompletionQueue = Dispatcher;
        systems = new List<(int, IFrameSystem)>[Enum.GetValues<FramePhase>().Length];
        phaseSnapshots = new IFrameSystem[systems.Length][];
        for (var i = 0; i < systems.Length; i++)
        {
            systems[i] = new List<(int, IFrameSystem)>();
            phaseSnapshots[i] = [];
        }

        Scene = new Scene(this);
        RegisterAudioLoaders();
        RegisterImageLoaders();
        RegisterAnimationLoaders();
    }

    public IClock Clock { get; }
    public AssetStore Assets { get; }
    public InputState Input { get; } = new();
    public Logger Log { get; }
    public GameTime Time { get; }
    public Scene Scene { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCallQueue DelayedCalls { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public ServiceRegistry Services { get; } = new();
    public ApplicationInfo Application { get; } = new();
    public FrameTimings Timings { get; } = new();

    /// <summary>Every random draw of this engine's game, one stream per concern; also the registered <see cref="IRandomSource"/>.</summary>
    public RandomStreams Random { get; }

    /// <summary>True while a frame is running (between the input phase and the destroy sweep).</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Adds a system to a phase; lower <paramref name="order"/> runs first, ties in registration order.
    /// Added while that phase runs, it first runs at the phase's next run. Allocates; not for per-frame use.
    /// </summary>
    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        var list = systems[(int)phase];
        var index = list.Count;
        while (index > 0 && list[index - 1].Order > order)
        {
            index--;
        }

        list.Insert(index, (order, system));
        RebuildSnapshot(phase);
    }

    /// <summary>Takes a system out of a phase; removed while that phase runs, it is not called again.</summary>
    public void RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].System, system))
            {
                list.RemoveAt(i);
                RebuildSnapshot(phase);
                return;
            }
        }
    }

    /// <summary>Runs one frame with the real time elapsed since the last frame, read from <see cref="Clock"/>.</summary>
    public void Tick()
    {
        var now = Clock.Now;
        var delta = now - Time.LastFrameClock;
        Time.LastFrameClock = now;
        RunFrame(delta);
    }

    /// <summary>
    /// One frame in which no time passes, scaled or unscaled: input, UI and drawing run, every
    /// timer, routine, animation and fixed step holds still. The clock's reading is taken as
    /// seen, so the next <see cref="Tick"/> resumes without a jump. This is how the host pauses.
    /// </summary>
    public void TickFrozen()
    {
        Time.LastFrameClock = Clock.Now;
        RunFrame(0d);
    }

    /// <summary>Runs one frame as if <paramref name="realDelta"/> seconds had passed.</summary>
    public void RunFrame(double realDelta)
    {
        var frameStart = Stopwatch.GetTimestamp();
        Timings.Clear();
        InFrame = true;
        Time.BeginFrame(realDelta);

        RunSystems(FramePhase.Input);

        Time.BeginFixedLoop();
        while (Time.TryEnterFixedStep())
        {
            var t = Stopwatch.GetTimestamp();
            RunSystemsUntimed(FramePhase.FixedStepBegin);
            Scene.RunStarts();
            Scene.RunFixedUpdates();
            RunSystemsUntimed(FramePhase.FixedStepEnd);
            Time.ExitFixedStep();
            Timings.Add(FramePhase.FixedStepBegin, t);
        }

        var s = Stopwatch.GetTimestamp();
        Scene.RunStarts();
        Scene.RunUpdates();
        Timings.Add(FramePhase.Updates, s);

        RunSystems(FramePhase.Animation);

        s = Stopwatch.GetTimestamp();
        Scene.RunLateUpdates();
        Timings.Add(FramePhase.LateUpdates, s);

        s = Stopwatch.GetTimestamp();
        Routines.ResumeAll();
        Timings.Add(FramePhase.Routines, s);

        s = Stopwatch.GetTimestamp();
        DelayedCalls.RunDue();
        Dispatcher.Drain();
        Timings.Add(FramePhase.DelayedCalls, s);

        RunSystems(FramePhase.Effects);
        RunSystems(FramePhase.RenderList);
        RunSystems(FramePhase.Draw);

        s = Stopwatch.GetTimestamp();
        Scene.FlushDestroyed();
        Timings.Add(FramePhase.Destroy, s);

        Time.EndFrame();
        InFrame = false;
        Timings.FrameMilliseconds = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
    }

    /// <summary>Services this engine disposes after its scene, last owned first.</summary>
    public void Own(IDisposable service) => owned.Add(service);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Destroy hooks run as part of this game, whoever disposes it and whatever is bound then.
        using var bind = EngineRuntime.Bind(this);
        Scene.Dispose();
        Routines.Clear();
        DelayedCalls.Clear();
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            try
            {
                owned[i].Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        owned.Clear();
    }

    private void RunSystems(FramePhase phase)
    {
        var start = Stopwatch.GetTimestamp();
        RunSystemsUntimed(phase);
        Timings.Add(phase, start);
    }

    private void RunSystemsUntimed(FramePhase phase)
    {
        var snapshot = phaseSnapshots[(int)phase];
        for (var i = 0; i < snapshot.Length; i++)
        {
            var system = snapshot[i];
            if (!ReferenceEquals(snapshot, phaseSnapshots[(int)phase]) && !IsInPhase(phase, system))
            {
                continue;
            }

            try
            {
                system.RunPhase(phase);
            }
            catch (Exception e)
            {
                Log.Exception(e, system);
            }
        }
    }

    private void RebuildSnapshot(FramePhase phase)
    {
        var list = systems[(int)phase];
        var snapshot = new IFrameSystem[list.Count];
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i] = list[i].System;
        }

        phaseSnapshots[(int)phase] = snapshot;
    }

    private bool IsInPhase(FramePhase phase, IFrameSystem system)
    {
        var list = systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].System, system))
            {
                return true;
            }
        }

        return false;
    }
}
