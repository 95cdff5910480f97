namespace Slowblade.Engine.Animation;

/// <summary>
/// A ragdoll joint between a bone's body and its parent's: a ball socket whose swing away from the
/// rest direction is limited to <see cref="SwingLimit"/> degrees and whose twist about the bone is
/// limited to ±<see cref="TwistLimit"/>; a hinge (elbow, knee) bends about the bone's x axis between
/// <see cref="HingeMin"/> and <see cref="HingeMax"/> degrees of pitch.
/// </summary>
public readonly record struct MannequinJoint(HumanBone Bone, HumanBone ParentBone, bool IsHinge, float SwingLimit, float TwistLimit, float HingeMin, float HingeMax);
