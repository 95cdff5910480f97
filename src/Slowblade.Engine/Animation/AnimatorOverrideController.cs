namespace Slowblade.Engine.Animation;

/// <summary>
/// Plays the states of a base controller with some of its clips replaced. Built at run time (the
/// injured run picks one of several clips, panic reactions swap in their own clip); cheap to make.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> replacements = new(ReferenceEqualityComparer.Instance);

    public AnimatorOverrideController(AnimatorController baseController)
        : base(baseController, baseController.Name + " (override)")
    {
        BaseController = baseController is AnimatorOverrideController o ? o.BaseController : baseController;
        if (baseController is AnimatorOverrideController other)
        {
            foreach (var pair in other.replacements)
            {
                replacements[pair.Key] = pair.Value;
            }
        }
    }

    public AnimatorController BaseController { get; }

    /// <summary>The replacement for a base clip (null: the base clip plays).</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => replacements.TryGetValue(original, out var r) ? r : null;
        set
        {
            if (value is null)
            {
                replacements.Remove(original);
            }
            else
            {
                replacements[original] = value;
            }
        }
    }

    /// <summary>
    /// Replaces the first clip the base controller plays (in state order) wherever it is used;
    /// false when the base controller plays no clip.
    /// </summary>
    public bool OverrideFirstClip(AnimationClip replacement)
    {
        for (var i = 0; i < StateCount; i++)
        {
            if (GetState(i).Clip is { } clip)
            {
                replacements[clip] = replacement;
                return true;
            }
        }

        return false;
    }

    /// <summary>A new override of <paramref name="baseController"/> whose first clip is <paramref name="replacement"/>.</summary>
    public static AnimatorOverrideController WithFirstClip(AnimatorController baseController, AnimationClip replacement)
    {
        var result = new AnimatorOverrideController(baseController);
        result.OverrideFirstClip(replacement);
        return result;
    }

    public override AnimationClip? GetClip(int stateIndex)
    {
        var clip = GetState(stateIndex).Clip;
        return clip is not null && replacements.TryGetValue(clip, out var r) ? r : clip;
    }
}
