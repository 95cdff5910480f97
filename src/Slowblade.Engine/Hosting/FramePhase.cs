namespace Slowblade.Engine.Hosting;

/// <summary>
/// The phases of one frame, in order. Systems (physics, animation, effects, render list, the
/// host's input pump and drawing) register for the phases they serve.
/// </summary>
public enum FramePhase
{
    /// <summary>Poll the devices and dispatch pointer events.</summary>
    Input,

    /// <summary>Inside each fixed step, before the self-fixed-updating components.</summary>
    FixedStepBegin,

    /// <summary>Inside each fixed step, after the self-fixed-updating components.</summary>
    FixedStepEnd,

    /// <summary>Self-updating components (timed as one phase; no systems run here).</summary>
    Updates,

    /// <summary>Animators and their IK pass.</summary>
    Animation,

    /// <summary>Late self-updates (timed only).</summary>
    LateUpdates,

    /// <summary>Routines resume (timed only).</summary>
    Routines,

    /// <summary>Delayed calls and main-thread completions (timed only).</summary>
    DelayedCalls,

    /// <summary>Particles and trails advance.</summary>
    Effects,

    /// <summary>The render list is filled from the scene.</summary>
    RenderList,

    /// <summary>The host draws the render list.</summary>
    Draw,

    /// <summary>End-of-frame destroys (timed only).</summary>
    Destroy,
}
