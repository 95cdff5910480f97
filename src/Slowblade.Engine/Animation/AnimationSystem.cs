using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Advances every enabled animator once a frame in <see cref="FramePhase.Animation"/> by the scaled
/// frame time, then lets ragdolls record the animated bone velocities. An animator that throws is
/// logged and the others still run. Allocates nothing per frame.
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator?> animators = new();
    private readonly List<Ragdoll> ragdolls = new();
    private readonly GameEngine engine;
    private bool advancing;
    private bool hasHoles;

    internal AnimationSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>Enabled animators.</summary>
    public int AnimatorCount { get; private set; }

    public void RunPhase(FramePhase phase) => Advance(engine.Time.FrameDeltaTime);

    /// <summary>Advances every enabled animator by <paramref name="deltaTime"/> scaled seconds (the frame loop passes the frame's).</summary>
    public void Advance(float deltaTime)
    {
        // Handlers run inside the loop may enable or disable animators: those joining wait for the
        // next frame, those leaving leave a hole that is closed after the loop.
        advancing = true;
        var count = animators.Count;
        for (var i = 0; i < count; i++)
        {
            var animator = animators[i];
            if (animator is null)
            {
                continue;
            }

            try
            {
                animator.Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, animator);
            }
        }

        advancing = false;
        if (hasHoles)
        {
            CloseHoles();
        }

        for (var i = 0; i < ragdolls.Count; i++)
        {
            ragdolls[i].TrackAnimatedPose(deltaTime);
        }
    }

    internal void Register(Animator animator)
    {
        if (animator.systemIndex < 0)
        {
            animator.systemIndex = animators.Count;
            animators.Add(animator);
            AnimatorCount++;
        }
    }

    internal void Unregister(Animator animator)
    {
        var index = animator.systemIndex;
        if (index < 0)
        {
            return;
        }

        animator.systemIndex = -1;
        AnimatorCount--;
        if (advancing)
        {
            animators[index] = null;
            hasHoles = true;
            return;
        }

        // Swap-remove keeps removal O(1); the order of independent animators does not matter.
        var last = animators.Count - 1;
        if (index != last)
        {
            animators[index] = animators[last];
            animators[index]!.systemIndex = index;
        }

        animators.RemoveAt(last);
    }

    private void CloseHoles()
    {
        hasHoles = false;
        var write = 0;
        for (var read = 0; read < animators.Count; read++)
        {
            if (animators[read] is { } animator)
            {
                animator.systemIndex = write;
                animators[write++] = animator;
            }
        }

        animators.RemoveRange(write, animators.Count - write);
    }

    internal void Register(Ragdoll ragdoll)
    {
        if (!ragdolls.Contains(ragdoll))
        {
            ragdolls.Add(ragdoll);
        }
    }

    internal void Unregister(Ragdoll ragdoll) => ragdolls.Remove(ragdoll);
}
