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
    private readonly List<Animator> animators = new();
    private readonly List<Ragdoll> ragdolls = new();
    private readonly GameEngine engine;

    internal AnimationSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>Enabled animators, in the order they are advanced.</summary>
    public int AnimatorCount => animators.Count;

    public void RunPhase(FramePhase phase) => Advance(engine.Time.FrameDeltaTime);

    /// <summary>Advances every enabled animator by <paramref name="deltaTime"/> scaled seconds (the frame loop passes the frame's).</summary>
    public void Advance(float deltaTime)
    {
        for (var i = 0; i < animators.Count; i++)
        {
            try
            {
                animators[i].Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, animators[i]);
            }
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
        }
    }

    internal void Unregister(Animator animator)
    {
        var index = animator.systemIndex;
        if (index < 0)
        {
            return;
        }

        // Swap-remove keeps removal O(1); the order of independent animators does not matter.
        var last = animators.Count - 1;
        animators[index] = animators[last];
        animators[index].systemIndex = index;
        animators.RemoveAt(last);
        animator.systemIndex = -1;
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
