using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Enemies;

/// <summary>
/// The pose of one totem figure in its animator's IK pass: both hands hold the hips of the figure
/// above, and while seated both thighs are held forward over the shoulders of the one below.
/// Missing pieces only skip the pose. Allocates nothing.
/// </summary>
public sealed class TotemLayerIK : Component, IAnimatorIKHandler
{
    public Animator? animator;
    public Transform? target;
    public float handOffsetX = 0.15f;
    public float weight = 1f;
    public bool seatedPose;

    /// <summary>Local rotation of the left thigh while seated, Euler degrees in this rig; the right one is its mirror.</summary>
    public Vector3 seatedUpperLegEuler = new(-88f, 0f, -8f);

    public void OnAnimatorIK(Animator ikAnimator, int layerIndex)
    {
        if (layerIndex != 0)
        {
            return;
        }

        if (target is not null && target.GameObject.IsAlive() && weight > 0f)
        {
            var right = Transform.Right;
            var at = target.Position;
            ikAnimator.SetIKPosition(IKGoal.LeftHand, at - (right * handOffsetX));
            ikAnimator.SetIKPositionWeight(IKGoal.LeftHand, weight);
            ikAnimator.SetIKPosition(IKGoal.RightHand, at + (right * handOffsetX));
            ikAnimator.SetIKPositionWeight(IKGoal.RightHand, weight);
        }

        if (seatedPose)
        {
            var e = seatedUpperLegEuler;
            ikAnimator.SetBoneLocalRotation(HumanBone.LeftUpperLeg, MathX.Euler(e));
            ikAnimator.SetBoneLocalRotation(HumanBone.RightUpperLeg, MathX.Euler(e.X, -e.Y, -e.Z));
        }
    }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator is not null && animator.GameObject != GameObject)
        {
            animator.AddIKHandler(this);
        }
    }
}
