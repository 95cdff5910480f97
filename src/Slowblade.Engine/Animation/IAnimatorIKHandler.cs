namespace Slowblade.Engine.Animation;

/// <summary>
/// Called by an animator after it has written each pose, before its IK goals are solved: set goals
/// and weights with <see cref="Animator.SetIKPosition"/> and <see cref="Animator.SetIKPositionWeight"/>
/// and override bone rotations with <see cref="Animator.SetBoneLocalRotation"/>. Components on the
/// animator's own object are called by themselves; others register with <see cref="Animator.AddIKHandler"/>.
/// Goals and overrides last for one pass. Must not allocate.
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(Animator animator, int layerIndex);
}
