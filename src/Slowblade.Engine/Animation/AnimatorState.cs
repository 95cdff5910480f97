namespace Slowblade.Engine.Animation;

/// <summary>
/// A named state of a controller's layer 0: which clip plays, how fast and whether it loops
/// (null: as the clip says). A one-shot state may move on by itself to <see cref="NextState"/> once its
/// normalised time reaches <see cref="ExitTime"/>, cross-fading over <see cref="TransitionDuration"/> seconds.
/// </summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f, bool? Loop = null, string? NextState = null, float ExitTime = 1f, float TransitionDuration = 0.25f)
{
    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int NameHash { get; } = Animator.StringToHash(Name);
}
