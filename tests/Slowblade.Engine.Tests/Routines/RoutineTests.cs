/*
 * Exercises the engine's three ways to run work later: routines owned by a component, delayed
 * calls and the cross-thread dispatcher. Each test builds a headless runner, starts some work,
 * steps a fixed number of frames and compares a recorded list of events or frame numbers. Because
 * time moves only when the runner steps a frame, the expected frames are exact. The runner's
 * engine is disposed by each test, not by the helper that creates it.
 */
using System.Collections;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Routines;

namespace Slowblade.Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>
    /// An empty component is enough here: it only gives routines an owner that can be deactivated,
    /// destroyed or named in the log.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private sealed class Probe
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Stays at -1 until the wait ends, which is how the case with time scale 0 shows that its
        /// routine never resumed.
        /// </summary>
        public long resumedAtFrame = -1;

        public IEnumerator Wait(object instruction, HeadlessRunner runner)
        {
            events.Add("first");
            yield return instruction;
            resumedAtFrame = runner.Engine.Time.FrameCount;
            events.Add("resumed");
        }

        /// <summary>
        /// The loop has no exit, so the finally block can run only when the routine is stopped and
        /// its enumerator disposed. That makes the ".finally" event proof of a proper stop.
        /// </summary>
        public IEnumerator Forever(string name)
        {
            try
            {
                while (true)
                {
                    events.Add(name + ".step");
                    yield return null;
                }
            }
            finally
            {
                events.Add(name + ".finally");
            }
        }
    }

    /// <summary>
    /// The caller takes over the engine inside the returned runner and must dispose it.
    /// </summary>
    private static (HeadlessRunner Runner, Host Host) Create(MemoryLogSink? sink = null)
    {
        var runner = HeadlessRunner.Create(log: sink is null ? null : new Logger(sink));
        return (runner, runner.Engine.Scene.CreateObject("host").AddComponent<Host>());
    }

    /// <summary>
    /// Half a real second ends at frame 30, so a frame lasts 1/60 second. At scale 0.1, a scaled
    /// wait of 0.1 needs a full real second, hence frame 60, while the realtime waits ignore the
    /// scale. NaN and negative waits resume at frame 0, just like a plain null.
    /// </summary>
    [Theory]
    [InlineData("scaled", 0.1f, 0.1f, 60)]
    [InlineData("scaled", 1f, 0.5f, 30)]
    [InlineData("scaled", 0f, 0.1f, -1)]
    [InlineData("real", 0.1f, 0.5f, 30)]
    [InlineData("real", 0f, 0.5f, 30)]
    [InlineData("frame", 0f, 0f, 0)]
    [InlineData("scaled", 1f, float.NaN, 0)]
    [InlineData("real", 1f, float.NaN, 0)]
    [InlineData("scaled", 1f, -1f, 0)]
    public void Wait_ResumesAfterItsTimeInTheRightClock(string kind, float timeScale, float seconds, int expectedFrame)
    {
        var (runner, host) = Create();
        using var engine = runner.Engine;
        engine.Time.TimeScale = timeScale;
        var probe = new Probe();
        object? instruction = kind switch
        {
            "scaled" => new WaitForSeconds(seconds),
            "real" => new WaitForSecondsRealtime(seconds),
            _ => null,
        };

        host.StartRoutine(probe.Wait(instruction!, runner));
        // No frame has run yet: starting a routine runs it at once up to its first yield.
        Assert.Equal(["first"], probe.events);
        runner.RunFrames(120);

        Assert.Equal(expectedFrame, probe.resumedAtFrame);
    }

    [Fact]
    public void WaitUntil_NestedRoutine_AndAnotherRoutine_AllResumeInOrder()
    {
        var (runner, host) = Create();
        using var engine = runner.Engine;
        var events = new List<string>();
        var open = false;

        IEnumerator Inner()
        {
            events.Add("inner.first");
            yield return null;
            events.Add("inner.done");
        }

        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            events.Add("gate.open");
        }

        // Yielding an enumerator runs it as a nested routine, while yielding a handle waits for a
        // routine that was started elsewhere. Both must finish before this one continues.
        IEnumerator Outer(Routine gate)
        {
            yield return Inner();
            events.Add("outer.after-inner");
            yield return gate;
            events.Add("outer.after-gate");
        }

        var gate = host.StartRoutine(Gate());
        host.StartRoutine(Outer(gate));
        // The nested routine's first step also runs within the start call, not one frame later.
        Assert.Equal(["inner.first"], events);
        runner.RunFrames(3);
        // Three frames are more than the nested routine needs, so the outer one is now held only
        // by the closed gate.
        Assert.Equal(["inner.first", "inner.done", "outer.after-inner"], events);

        open = true;
        runner.RunFrames(2);
        Assert.Equal(["inner.first", "inner.done", "outer.after-inner", "gate.open", "outer.after-gate"], events);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Stopping_RunsFinallyOfEveryRoutineOfTheHost_AndNoFurtherSteps(string how)
    {
        var (runner, host) = Create();
        using var engine = runner.Engine;
        var parent = engine.Scene.CreateObject("parent");
        host.Transform.SetParent(parent.Transform);
        var probe = new Probe();
        var a = host.StartRoutine(probe.Forever("a"));
        host.StartRoutine(probe.Forever("b"));
        runner.RunFrame();
        // Drops the steps made on starting and in the first frame, so that the list shows only
        // what happens from the stop onwards.
        probe.events.Clear();

        switch (how)
        {
            case "handle":
                host.StopRoutine(a);
                break;
            case "deactivate":
                host.GameObject.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            case "destroy":
                GameObject.Destroy(host.GameObject);
                break;
            case "stop all":
                host.StopAllRoutines();
                break;
        }

        runner.RunFrames(3);
        // Stopping by handle ends only one routine, so the other steps once in each of the three
        // frames. The other four ways end both, with no step after them.
        var expected = how == "handle"
            ? new[] { "a.finally", "b.step", "b.step", "b.step" }
            : new[] { "a.finally", "b.finally" };
        // Sorted by text, so the test does not fix the order in which the finally blocks of two
        // routines run.
        Assert.Equal(expected, probe.events.Order().ToArray());
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void RoutineThatThrows_IsLoggedWithItsHost_AndOthersRunOn()
    {
        var sink = new MemoryLogSink();
        var (runner, host) = Create(sink);
        using var engine = runner.Engine;
        var probe = new Probe();

        IEnumerator Faulty()
        {
            // The yield moves the exception out of the start call and into a frame, where the
            // engine has to catch it for the other routine to run on.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var faulty = host.StartRoutine(Faulty());
        host.StartRoutine(probe.Forever("steady"));
        runner.RunFrames(3);

        Assert.False(faulty.IsRunning);
        Assert.Equal(1, sink.Count(LogLevel.Exception));
        Assert.Same(host, sink.Entries[0].Context);
        // One step on starting plus one in each of three frames, including the frame in which the
        // other routine threw.
        Assert.Equal(4, probe.events.Count);
    }

    [Fact]
    public void DelayedCall_RunsInScaledTime_FreezesAtScaleZero_AndCanBeCancelled()
    {
        // With 0.1 seconds a frame, ten frames pass a full real second, well beyond the longest
        // delay used here.
        var runner = HeadlessRunner.Create(frameTime: 0.1);
        using var engine = runner.Engine;
        var calls = new List<string>();
        engine.DelayedCalls.Schedule(0.3f, () => calls.Add("scaled"));
        var cancelled = engine.DelayedCalls.Schedule(0.1f, () => calls.Add("cancelled"));
        engine.DelayedCalls.ScheduleUnscaled(0.2f, () => calls.Add("unscaled"));
        cancelled.Cancel();

        engine.Time.TimeScale = 0f;
        runner.RunFrames(10);
        Assert.Equal(["unscaled"], calls);

        engine.Time.TimeScale = 1f;
        // Four frames add 0.4 scaled seconds, one frame more than the 0.3 needed. Had the frozen
        // frames counted, the call would have appeared in the check above.
        runner.RunFrames(4);
        Assert.Equal(["unscaled", "scaled"], calls);
        Assert.Equal(0, engine.DelayedCalls.PendingCount);
    }

    /// <summary>
    /// Each comparison with NaN is false, so a plain "is it due yet" test would leave such a call
    /// pending forever.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    public void DelayedCall_DelayThatIsNoTime_RunsAtTheNextFrameInsteadOfNever(float delay)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var calls = new List<string>();
        engine.DelayedCalls.Schedule(delay, () => calls.Add("scaled"));
        engine.DelayedCalls.ScheduleUnscaled(delay, () => calls.Add("unscaled"));

        runner.RunFrame();

        Assert.Equal(["scaled", "unscaled"], calls);
        Assert.Equal(0, engine.DelayedCalls.PendingCount);
    }

    [Fact]
    public void Dispatcher_RunsPostsOnTheNextFrame_AndPostsMadeWhileDrainingOneFrameLater()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var calls = new List<long>();
        // The post comes from another thread, and joining that thread before the first frame
        // guarantees that the action is already queued when frame 0 runs.
        var worker = new Thread(() => engine.Dispatcher.Post(() =>
        {
            calls.Add(engine.Time.FrameCount);
            engine.Dispatcher.Post(() => calls.Add(engine.Time.FrameCount));
        }));
        worker.Start();
        worker.Join();

        runner.RunFrames(3);

        // The outer post runs in frame 0 and the one it makes in frame 1, so an action that keeps
        // posting itself cannot hold up a frame. The third frame would show a post that ran twice.
        Assert.Equal([0L, 1L], calls);
    }
}
