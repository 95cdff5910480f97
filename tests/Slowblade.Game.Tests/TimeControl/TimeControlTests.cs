/*
 * Drives the slow-motion, pause and hit-stop controls and checks the engine's time scale and
 * physics step length. One theory feeds short text scripts to Play, which applies each step and
 * checks the result in order; the other tests count physics steps, look into the manager during a
 * stop, or trigger a stop from a scene component. The controls are reached through static members,
 * so each test creates its GameRun before touching them and disposes it at the end.
 */
using System.Globalization;
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.TimeControl;

public sealed class TimeControlTests
{
    /// <summary>
    /// Frames of 5 ms let a script check both sides of a stop's end: a 0.06 s stop still holds
    /// after wait=0.055 (11 frames) and is over after wait=0.01 more (13 frames).
    /// </summary>
    private const double FrameTime = 0.005;

    /// <summary>
    /// Plays a script of space-separated steps: slow=S, normal, pause, resume, hit=D (a hit-stop
    /// request), wait=T (real seconds in 5 ms frames), and the checks scale=X (engine time scale)
    /// and step=X (physics step length).
    /// </summary>
    private static void Play(GameRun run, string script)
    {
        // No frame runs between tokens except in a wait, so a check right after a control step
        // demands an immediate effect.
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split('=');
            // A step without "=" gets 0. The invariant culture keeps "0.15" readable where the
            // decimal sign is a comma, and also accepts "NaN".
            var value = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 0f;
            var time = run.Engine.Time;
            switch (parts[0])
            {
                case "slow": TimeController.SetSlow(value); break;
                case "normal": TimeController.SetNormal(); break;
                case "pause": TimeController.SetPaused(true); break;
                case "resume": TimeController.SetPaused(false); break;
                case "hit": TimeManager.Instance.RequestHitStop(value); break;
                // Parsed again as a double, because widening the float value would carry its
                // rounding into the run length.
                case "wait": run.Runner.RunSeconds(double.Parse(parts[1], CultureInfo.InvariantCulture)); break;
                // A NaN scale fails too, since its comparison with the tolerance is false.
                case "scale": Assert.True(MathF.Abs(time.TimeScale - value) < 1e-6f, token + " but was " + time.TimeScale.ToString(CultureInfo.InvariantCulture) + " after frame " + time.FrameCount.ToString(CultureInfo.InvariantCulture) + ", hit stop left " + TimeManager.Instance.HitStopRemaining.ToString(CultureInfo.InvariantCulture)); break;
                case "step": Assert.True(MathF.Abs(time.FixedDeltaTime - value) < 1e-6f, token + " but was " + time.FixedDeltaTime.ToString(CultureInfo.InvariantCulture)); break;
                default: throw new ArgumentException("Unknown step " + token);
            }
        }
    }

    /// <summary>
    /// The step length is 0.02 times the slow scale (0.15 gives 0.003), and neither pause nor a
    /// stop changes it. A later request replaces the time left: 0.03 asked at 0.02 s ends at 0.05
    /// s, before the first would have. A stop keeps running out during a pause. Slowing during a
    /// stop takes over at once, and another request in that same stop does not freeze again. Zero,
    /// negative and NaN requests change nothing.
    /// </summary>
    [Theory]
    [InlineData("pause slow=0.15 scale=0 step=0.003 resume scale=0.15 step=0.003")]
    [InlineData("slow=0.05 step=0.001 pause step=0.001 normal scale=0 step=0.02 resume scale=1")]
    [InlineData("slow=0.15 hit=0.06 scale=0 step=0.003 wait=0.055 scale=0 wait=0.01 scale=0.15 step=0.003")]
    [InlineData("hit=0.06 wait=0.02 hit=0.03 wait=0.025 scale=0 wait=0.01 scale=1")]
    [InlineData("hit=0.06 wait=0.02 hit=0.01 wait=0.015 scale=1")]
    [InlineData("slow=0.15 hit=0.06 wait=0.02 pause wait=0.06 scale=0 resume scale=0.15")]
    [InlineData("hit=0.06 slow=0.15 scale=0.15 hit=0.06 scale=0.15 wait=0.03 normal scale=1 wait=0.04 scale=1")]
    [InlineData("hit=0 scale=1 hit=-1 scale=1 hit=NaN scale=1")]
    public void TimeControl_Script_GivesTimeScaleAndStepLength(string script)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);

        Play(run, script);
    }

    private sealed class StepCounter : Component, IFixedUpdatable
    {
        public int steps;

        public void FixedUpdate() => steps++;
    }

    /// <summary>
    /// Sixty frames make one real second. At scale 0.15 that is 0.15 s of game time in steps of
    /// 0.003, so 50; 49 allows for the last step landing just past the end.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.15f)]
    [InlineData(0.05f)]
    public void SetSlow_AnyScale_KeepsFiftyPhysicsStepsPerRealSecond(float scale)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, 1d / 60d);
        var counter = run.Engine.Scene.CreateObject("Counter").AddComponent<StepCounter>();
        TimeController.SetSlow(scale);

        run.Runner.RunFrames(60);

        Assert.InRange(counter.steps, 49, 50);
    }

    [Fact]
    public void TimeManager_DuringHitStop_KeepsPublishingRealTimeAndEndsWhenDisabled()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var manager = TimeManager.Instance;
        Assert.Same(manager, TimeManager.Instance);
        Assert.True(manager.GameObject.IsPersistent);
        TimeController.SetSlow(0.15f);

        manager.RequestHitStop(1f);
        run.Runner.RunFrames(4);
        // Four frames later this value must have grown although the time scale is 0.
        var published = manager.PublishedUnscaledTime;
        run.Runner.RunFrames(4);

        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.Equal(run.Engine.Time.RealTimeSinceStartup, manager.PublishedUnscaledTime, 4);
        Assert.True(manager.PublishedUnscaledTime > published);

        // Disabling must end the one-second stop after only 0.04 s and give back the slow scale,
        // without another frame.
        manager.Enabled = false;
        Assert.False(manager.IsStopping);
        Assert.Equal(0.15f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void TimeManager_Destroyed_NextInstanceIsNewObject()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var first = TimeManager.Instance;

        GameObject.Destroy(first.GameObject);
        run.Runner.RunFrame();

        // Instance must notice that the manager it handed out before is gone and make another.
        var second = TimeManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void HitStopController_Trigger_RaisesHitThenStopsForItsDuration()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var controller = run.Engine.Scene.CreateObject("Rig").AddComponent<HitStopController>();
        controller.hitStopDuration = 0.03f;
        var hits = new List<Vector3>();
        controller.onHit = hits.Add;

        controller.Trigger(new Vector3(1f, 2f, 3f));

        Assert.Equal([new Vector3(1f, 2f, 3f)], hits);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        // The full duration is left because no frame has run since Trigger, which also shows that
        // the freeze starts inside that call.
        Assert.Equal(0.03f, TimeManager.Instance.HitStopRemaining);
    }
}
