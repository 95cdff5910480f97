/*
 * Checks how frame time becomes fixed steps, and how the clocks react to scaling, long frames and
 * bad input. Most tests drive a headless runner with a chosen frame time and count what a
 * StepRecorder noted in FixedUpdate, so no real waiting is involved. The rest read the engine's
 * time values directly, or feed it a manual clock. Expected counts follow from real seconds × time
 * scale ÷ step length, with a default step of 0.02.
 */
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Tests.Time;

public sealed class FixedStepTests
{
    /// <summary>
    /// Notes the step's length as seen from inside FixedUpdate, where DeltaTime is the fixed step
    /// and not the frame's length.
    /// </summary>
    private sealed class StepRecorder : Component, IFixedUpdatable
    {
        public readonly List<(float Length, float RealLength)> steps = new();

        public void FixedUpdate() => steps.Add((Engine.Time.DeltaTime, Engine.Time.FixedRealDeltaTime));
    }

    /// <summary>
    /// The caller takes over the engine behind the runner and has to dispose it, which the tests do
    /// with a using on runner.Engine.
    /// </summary>
    private static (HeadlessRunner Runner, StepRecorder Recorder) Start(double frameTime = 1d / 60d)
    {
        var runner = HeadlessRunner.Create(frameTime);
        var recorder = runner.Engine.Scene.CreateObject("recorder").AddComponent<StepRecorder>();
        return (runner, recorder);
    }

    /// <summary>
    /// Scaling the step along with time keeps the real rate constant. At scale 0.05 the step is
    /// 0.001; one real second is 0.05 scaled seconds, and 0.05 / 0.001 = 50 steps. Each lasts 0.001
    /// / 0.05 = 0.02 real seconds. The frame times check that this does not depend on the frame
    /// rate.
    /// </summary>
    [Theory]
    [InlineData(1f, 1d / 60d)]
    [InlineData(0.15f, 1d / 60d)]
    [InlineData(0.05f, 1d / 60d)]
    [InlineData(0.05f, 1d / 144d)]
    [InlineData(0.15f, 1d / 30d)]
    public void StepScaledWithTime_Runs50StepsPerRealSecond_EachOfRealLength002(float scale, double frameTime)
    {
        var (runner, recorder) = Start(frameTime);
        using var engine = runner.Engine;
        engine.Time.TimeScale = scale;
        engine.Time.FixedDeltaTime = 0.02f * scale;

        runner.RunSeconds(1d);

        Assert.Equal(50, recorder.steps.Count);
        Assert.All(recorder.steps, s => Assert.Equal(0.02f * scale, s.Length, 6));
        Assert.All(recorder.steps, s => Assert.Equal(0.02f, s.RealLength, 5));
    }

    [Fact]
    public void TimeScaleZero_RunsNoSteps_AndTheRealLengthStaysFinite()
    {
        var (runner, recorder) = Start();
        using var engine = runner.Engine;
        engine.Time.TimeScale = 0f;

        runner.RunSeconds(2d);

        Assert.Empty(recorder.steps);
        // Real length is step length divided by scale, so a scale of 0 needs its own handling to
        // avoid infinity.
        Assert.True(float.IsFinite(engine.Time.FixedRealDeltaTime));
        Assert.Equal(0f, engine.Time.DeltaTime);
    }

    [Fact]
    public void StepLengthChangedMidRun_TakesEffectFromTheNextStep()
    {
        var (runner, recorder) = Start();
        using var engine = runner.Engine;
        runner.RunSeconds(1d);
        engine.Time.FixedDeltaTime = 0.01f;
        runner.RunSeconds(1d);

        // One second at 0.02 gives 50 steps and one at 0.01 gives 100. Index 49 is therefore the
        // last old step and 50 the first new one.
        Assert.Equal(150, recorder.steps.Count);
        Assert.Equal(0.02f, recorder.steps[49].Length);
        Assert.Equal(0.01f, recorder.steps[50].Length);
    }

    /// <summary>
    /// Time left over from before a change must not be read as many of the new, shorter steps. Five
    /// frames are 0.0833 s: four steps of 0.02 with 0.0033 left, which taken unchanged would hold
    /// three steps of 0.001.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f)]
    public void EnteringAndLeavingSlowMotion_RunsNoBurstOfSteps(float exitScale)
    {
        var (runner, recorder) = Start();
        using var engine = runner.Engine;
        runner.RunFrames(5);
        var before = recorder.steps.Count;

        engine.Time.TimeScale = 0.05f;
        engine.Time.FixedDeltaTime = 0.001f;
        runner.RunFrame();
        Assert.InRange(recorder.steps.Count - before, 0, 1);

        runner.RunSeconds(1d);
        engine.Time.TimeScale = exitScale;
        engine.Time.FixedDeltaTime = 0.02f * exitScale;
        before = recorder.steps.Count;
        runner.RunSeconds(1d);
        // About 50 are due in a real second; the margin of one allows for a step falling just
        // either side of the ends.
        Assert.InRange(recorder.steps.Count - before, 49, 51);
    }

    [Fact]
    public void LongFrame_IsCappedAtTheMaximumSteps_AndTheBacklogIsDropped()
    {
        var (runner, recorder) = Start();
        using var engine = runner.Engine;
        // Raised so that the 0.5 s frame passes uncut and only the step limit is tested.
        engine.Time.MaximumDeltaTime = 1f;
        engine.Time.MaximumFixedStepsPerFrame = 5;

        runner.FrameTime = 0.5;
        runner.RunFrame();
        // 0.5 / 0.02 would be 25 steps. The other 20 are dropped, so the next short frame may add
        // one at most and not catch up.
        Assert.Equal(5, recorder.steps.Count);

        runner.FrameTime = 1d / 60d;
        runner.RunFrame();
        Assert.InRange(recorder.steps.Count, 5, 6);
    }

    /// <summary>
    /// A frame of 5 s counts as 1/3 s unscaled and, at scale 0.5, as 1/6 s scaled. Real time since
    /// startup is not capped and still shows 5.
    /// </summary>
    [Fact]
    public void FrameDelta_IsCappedAtTheMaximum_AndScaledTimeFollowsTheScale()
    {
        var runner = HeadlessRunner.Create(frameTime: 5d);
        using var engine = runner.Engine;
        engine.Time.TimeScale = 0.5f;
        runner.RunFrame();

        Assert.Equal(1f / 3f, engine.Time.UnscaledDeltaTime, 6);
        Assert.Equal(1f / 6f, engine.Time.FrameDeltaTime, 6);
        Assert.Equal(5d, engine.Time.RealTimeSinceStartup, 9);
        Assert.Equal(1, engine.Time.FrameCount);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-0.5)]
    [InlineData(double.PositiveInfinity)]
    public void BadFrameDelta_NeverPoisonsTheClocks(double delta)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        // A negative maximum is bad input as well, so both the limit and the delta have to be
        // handled before time advances.
        engine.Time.MaximumDeltaTime = -1f;
        // Passes the delta straight to the engine. The ordinary frame after it shows whether a NaN
        // or infinity has stayed in the running total.
        engine.RunFrame(delta);
        engine.RunFrame(0.1);
        Assert.True(double.IsFinite(engine.Time.Time));
        Assert.InRange(engine.Time.Time, 0d, 1f / 3f);
        Assert.InRange(engine.Time.UnscaledDeltaTime, 0f, 1f / 3f);
    }

    [Fact]
    public void Tick_ReadsTheInjectedClock()
    {
        // Starts at 100 so that a delta taken from the absolute time, not from the change, would
        // be noticed. 0.25 is exact in binary, so no tolerance is needed.
        var clock = new Slowblade.Engine.Time.ManualClock { Now = 100d };
        using var engine = new GameEngine(clock);
        clock.Advance(0.25);
        engine.Tick();
        Assert.Equal(0.25f, engine.Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// A target of -1 leaves the choice to the display's refresh rate; if that is zero or negative,
    /// 60 is used. An explicit target of 30 wins over a 144 Hz display.
    /// </summary>
    [Theory]
    [InlineData(-1, 144f, 144)]
    [InlineData(-1, 0f, 60)]
    [InlineData(-1, -5f, 60)]
    [InlineData(30, 144f, 30)]
    public void TargetFrameRate_FallsBackToTheDisplayThen60(int target, float refresh, int expected)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        engine.Time.TargetFrameRate = target;
        Assert.Equal(expected, engine.Time.ResolveTargetFrameRate(refresh));
    }

    [Fact]
    public void Timings_HaveOneSlotPerPhase_AndNeverExceedTheFrame()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        engine.Scene.CreateObject("recorder").AddComponent<StepRecorder>();
        runner.RunFrames(3);

        var timings = engine.Timings.Milliseconds;
        // Ties the array to the enum, so adding a phase without a slot for it fails here.
        Assert.Equal(Enum.GetValues<FramePhase>().Length, timings.Length);
        var sum = 0d;
        foreach (var t in timings)
        {
            Assert.True(t >= 0d);
            sum += t;
        }

        // The small allowance covers rounding when the phases are added up.
        Assert.True(sum <= engine.Timings.FrameMilliseconds + 1e-9);
    }
}
