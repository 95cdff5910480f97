/*
 * Makes one callback fail in a headless engine and checks that the exception is logged once, with
 * its stack, while the frame loop carries on. Thrower fails in a chosen component hook and
 * FailingSystem in a frame phase; the test method sets up the remaining failures, such as routines
 * and posted work. Counter sits on an unrelated object, and its update count shows whether a frame
 * was cut short.
 */
using System.Collections;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Tests.Hosting;

public sealed class ExceptionContainmentTests
{
    private sealed class Thrower : Component, IUpdatable, ILateUpdatable, IFixedUpdatable, IParentChangedListener
    {
        /// <summary>
        /// Each instance copies this in a field initializer, which runs before any hook can, so
        /// even Awake knows whether to fail. Per-thread storage keeps tests on other threads from
        /// arming this one.
        /// </summary>
        [ThreadStatic]
        public static string? FailIn;

        public string? failIn = FailIn;

        protected internal override void Awake() => Fail("Awake");
        protected internal override void Start() => Fail("Start");
        protected internal override void OnDisable() => Fail("OnDisable");
        protected internal override void OnDestroy() => Fail("OnDestroy");
        public void Update() => Fail("Update");
        public void LateUpdate() => Fail("LateUpdate");
        public void FixedUpdate() => Fail("FixedUpdate");
        public void OnParentChanged() => Fail("OnParentChanged");

        private void Fail(string hook)
        {
            if (failIn == hook)
            {
                // Disarm before throwing: Update would otherwise fail in each of the three frames
                // and the log would hold three exceptions instead of one.
                failIn = null;
                throw new InvalidOperationException(hook);
            }
        }
    }

    private sealed class Counter : Component, IUpdatable
    {
        public int updates;

        public void Update() => updates++;
    }

    private sealed class FailingSystem : IFrameSystem
    {
        public bool armed = true;

        public void RunPhase(FramePhase phase)
        {
            if (armed)
            {
                // Disarmed first for the same reason, as the phase comes round again in the next
                // frame.
                armed = false;
                throw new InvalidOperationException("system");
            }
        }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    [InlineData("OnParentChanged")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    [InlineData("dispatcher")]
    [InlineData("frame system")]
    [InlineData("wait condition")]
    public void ThrowingCallback_IsLoggedOnceWithItsStack_AndTheLoopGoesOn(string source)
    {
        var sink = new MemoryLogSink();
        var runner = HeadlessRunner.Create(log: new Logger(sink));
        using var engine = runner.Engine;
        var counter = engine.Scene.CreateObject("bystander").AddComponent<Counter>();
        var host = engine.Scene.CreateObject("host");
        // A source that names no Thrower hook, such as "routine", matches no Fail call, so the
        // component itself stays quiet.
        Thrower.FailIn = source;
        var thrower = host.AddComponent<Thrower>();
        Thrower.FailIn = null;

        // Awake, Start and the three update hooks have no case, because adding the component and
        // running frames is enough to reach them.
        switch (source)
        {
            case "OnParentChanged":
                host.Transform.SetParent(counter.Transform);
                break;
            case "OnDisable":
                host.SetActive(false);
                break;
            case "OnDestroy":
                GameObject.Destroy(host);
                break;
            case "routine":
                thrower.StartRoutine(Throwing());
                break;
            case "delayed call":
                engine.DelayedCalls.Schedule(0f, () => throw new InvalidOperationException(source));
                break;
            case "dispatcher":
                engine.Dispatcher.Post(() => throw new InvalidOperationException(source));
                break;
            case "frame system":
                engine.AddSystem(FramePhase.Effects, new FailingSystem());
                break;
            case "wait condition":
                thrower.StartRoutine(WaitOn(() => throw new InvalidOperationException(source)));
                break;
        }

        runner.RunFrames(3);

        Assert.Equal(1, sink.Count(LogLevel.Exception));
        var entry = sink.Entries.Single(e => e.Level == LogLevel.Exception);
        // An exception object that was never thrown has a null StackTrace, so this tells a caught
        // exception from one built just for the log.
        Assert.NotNull(entry.Exception!.StackTrace);
        // Three frames, three updates: the frame in which the failure happened must still reach
        // the bystander.
        Assert.Equal(3, counter.updates);
    }

    private static IEnumerator Throwing()
    {
        // The yield puts the throw behind a resume, so it cannot come from the routine's first
        // step.
        yield return null;
        throw new InvalidOperationException("routine");
    }

    private static IEnumerator WaitOn(Func<bool> condition)
    {
        yield return new Slowblade.Engine.Routines.WaitUntil(condition);
    }
}
