namespace Slowblade.Engine.Animation;

/// <summary>The ends of the four two-bone limb chains.</summary>
public enum IKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}
