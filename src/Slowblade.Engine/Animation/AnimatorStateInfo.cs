namespace Slowblade.Engine.Animation;

/// <summary>Where an animator's layer is: which state, how far (1 = one pass), how long its clip is.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
