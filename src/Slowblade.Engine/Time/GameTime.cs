namespace Slowblade.Engine.Time;

/// <summary>
/// The engine's clock readings for the current frame and fixed step. Scaled values follow
/// <see cref="TimeScale"/>; unscaled values are real frame time capped at
/// <see cref="MaximumDeltaTime"/>. Inside a fixed step <see cref="DeltaTime"/> reads the step length.
/// </summary>
public sealed class GameTime
{
    /// <summary>The physics step length at normal speed, seconds (50 steps per second).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float timeScale = 1f;
    private float fixedDeltaTime = DefaultFixedDeltaTime;
    private double accumulator;
    private float scaleAtFixedLoop = 1f;
    private double scaledDeltaExact;
    private double unscaledDeltaExact;
    private float maximumDeltaTime = 1f / 3f;

    // Delays arrive as floats (0.3f is 0.30000001) while the clocks add doubles (three 0.1 s frames
    // make 0.30000000000000004), so a wait that ends on a frame boundary would slip a frame late.
    private const double DueTolerance = 1e-5;

    /// <summary>0 pauses scaled time (no fixed steps run); negative values are clamped to 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Scaled seconds of the current frame (or the step length inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, even inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up at the start of this frame (inside a fixed step, see <see cref="FixedTime"/>).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start-up with every frame's delta capped, at the start of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Uncapped real seconds since start-up, read from the clock when asked.</summary>
    public double RealTimeSinceStartup => Clock.Now - StartTime;

    public long FrameCount { get; private set; }

    /// <summary>Frame deltas are capped here so a stall does not become a leap; 1/3 s by default.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = value > 0f && float.IsFinite(value) ? value : 1f / 3f;
    }

    /// <summary>Frames per second the host aims for; 0 or less means the display refresh rate.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The frame rate the host paces to: <see cref="TargetFrameRate"/>, else the display's rate, else 60.</summary>
    public int ResolveTargetFrameRate(float displayRefreshRate)
    {
        if (TargetFrameRate > 0)
        {
            return TargetFrameRate;
        }

        return displayRefreshRate > 0f && float.IsFinite(displayRefreshRate) ? (int)MathF.Round(displayRefreshRate) : 60;
    }

    /// <summary>Length of one fixed step in scaled seconds; changeable at run time (slow motion scales it).</summary>
    /// <remarks>
    /// A change keeps the fraction of a step already accumulated rather than the scaled time: when
    /// slow motion shrinks the step twentyfold, the leftover of a normal step would otherwise come
    /// out as a burst of up to twenty small steps in one frame, and every countdown that advances
    /// by the step's real length would leap by a third of a second.
    /// </remarks>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            var length = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
            if (length == fixedDeltaTime)
            {
                return;
            }

            accumulator *= (double)length / fixedDeltaTime;
            fixedDeltaTime = length;
        }
    }

    /// <summary>
    /// Real seconds one fixed step stands for: the step length ÷ the time scale in force when this
    /// frame's fixed loop began (0.02 in normal play and in slow motion when the step is scaled
    /// with the time). Never divides by zero: at scale 0 no steps run and this reads the step length.
    /// </summary>
    public float FixedRealDeltaTime => scaleAtFixedLoop > 0f ? fixedDeltaTime / scaleAtFixedLoop : fixedDeltaTime;

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Most fixed steps one frame runs to catch up; the rest of the backlog is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 10;

    public bool InFixedStep { get; private set; }

    /// <summary>Fixed steps run so far in this frame.</summary>
    public int FixedStepsThisFrame { get; private set; }

    public IClock Clock { get; private set; }

    internal double StartTime { get; private set; }

    internal double LastFrameClock { get; set; }

    public GameTime(IClock clock)
    {
        Clock = clock;
        StartTime = clock.Now;
        LastFrameClock = StartTime;
    }

    /// <summary>Advances the frame readings by a real delta (seconds).</summary>
    internal void BeginFrame(double realDelta)
    {
        if (FrameCount > 0)
        {
            Time += scaledDeltaExact;
            UnscaledTime += unscaledDeltaExact;
        }

        // A clock that stepped back or read NaN counts as no time passing.
        var capped = realDelta > 0d ? Math.Min(realDelta, maximumDeltaTime) : 0d;
        scaledDeltaExact = capped * timeScale;
        unscaledDeltaExact = capped;
        UnscaledDeltaTime = (float)capped;
        FrameDeltaTime = (float)scaledDeltaExact;
        FixedStepsThisFrame = 0;
    }

    internal void EndFrame() => FrameCount++;

    /// <summary>True once scaled <see cref="Time"/> has reached <paramref name="scaledTime"/> (within 10 µs).</summary>
    public bool HasReached(double scaledTime) => Time + DueTolerance >= scaledTime;

    /// <summary>True once <see cref="UnscaledTime"/> has reached <paramref name="unscaledTime"/> (within 10 µs).</summary>
    public bool HasReachedUnscaled(double unscaledTime) => UnscaledTime + DueTolerance >= unscaledTime;

    internal void BeginFixedLoop()
    {
        scaleAtFixedLoop = timeScale;
        accumulator += scaledDeltaExact;
    }

    /// <summary>True when another fixed step is due; enters it.</summary>
    internal bool TryEnterFixedStep()
    {
        // The step and the scale are floats rounded apart (0.02f × 0.05f is not 0.05f ÷ 50), so a
        // frame that ends exactly on a step boundary can fall a few ulps short. A tolerance of a
        // ten-thousandth of a step absorbs that; the accumulator keeps the sign, so nothing drifts.
        var step = (double)fixedDeltaTime;
        if (accumulator < step * (1d - 1e-4) || scaleAtFixedLoop <= 0f)
        {
            return false;
        }

        if (FixedStepsThisFrame >= MaximumFixedStepsPerFrame)
        {
            accumulator %= step;
            return false;
        }

        accumulator -= step;
        FixedStepsThisFrame++;
        InFixedStep = true;
        return true;
    }

    internal void ExitFixedStep()
    {
        FixedTime += fixedDeltaTime;
        InFixedStep = false;
    }
}
