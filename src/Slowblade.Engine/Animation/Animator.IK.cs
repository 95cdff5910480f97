/*
 * Runs inverse kinematics on top of the pose that WritePose has just written to the bones.
 * RunIKPass clears the last pass's requests, then calls the handlers, which fill the arrays
 * through the Set methods. Nothing moves until the handlers have finished: bone overrides are
 * applied first, then SolveGoal bends each limb towards its goal. Weights and overrides last for
 * one pass, so a handler must set them again each time.
 */
using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Sizes the goal arrays, which are indexed by the numeric value of IKGoal, so it must cover
    /// each goal.
    /// </summary>
    private const int GoalCount = 4;
    private readonly Quaternion[] overrides = new Quaternion[HumanBones.Count];
    private readonly bool[] hasOverride = new bool[HumanBones.Count];
    private readonly Vector3[] goalPositions = new Vector3[GoalCount];
    private readonly float[] goalWeights = new float[GoalCount];
    private readonly Quaternion[] goalRotations = new Quaternion[GoalCount];
    private readonly float[] goalRotationWeights = new float[GoalCount];
    private readonly List<IAnimatorIKHandler> ikHandlers = new();

    /// <summary>True while the IK handlers run.</summary>
    public bool InIKPass { get; private set; }

    /// <summary>The bone's transform while it is part of the rig; null without a rig, when unmapped or severed.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => rig?.GetBone(bone);

    /// <summary>Calls <paramref name="handler"/> in every IK pass of this animator (a component elsewhere in the enemy).</summary>
    public void AddIKHandler(IAnimatorIKHandler handler)
    {
        // A handler added twice still runs once per pass from this list.
        if (!ikHandlers.Contains(handler))
        {
            ikHandlers.Add(handler);
        }
    }

    public void RemoveIKHandler(IAnimatorIKHandler handler) => ikHandlers.Remove(handler);

    /// <summary>Replaces a bone's local rotation after this pass's pose (set inside the IK pass).</summary>
    public void SetBoneLocalRotation(HumanBone bone, Quaternion localRotation)
    {
        // Only stored here and written to the bone after the handlers are done, so the last
        // handler to set a bone wins.
        overrides[(int)bone] = Quaternion.Normalize(localRotation);
        hasOverride[(int)bone] = true;
    }

    /// <summary>Where a limb end should reach, in world space (set inside the IK pass).</summary>
    public void SetIKPosition(IKGoal goal, Vector3 worldPosition) => goalPositions[(int)goal] = worldPosition;

    /// <summary>0 keeps the animated limb, 1 reaches the goal fully; clamped to [0, 1].</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => goalWeights[(int)goal] = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    /// <summary>The world rotation a hand or foot should take.</summary>
    public void SetIKRotation(IKGoal goal, Quaternion worldRotation) => goalRotations[(int)goal] = worldRotation;

    /// <summary>
    /// Math.Clamp lets NaN through, hence the finite check: 1.5 becomes 1, NaN becomes 0.
    /// </summary>
    public void SetIKRotationWeight(IKGoal goal, float weight) => goalRotationWeights[(int)goal] = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    public Vector3 GetIKPosition(IKGoal goal) => goalPositions[(int)goal];

    public float GetIKPositionWeight(IKGoal goal) => goalWeights[(int)goal];

    private void RunIKPass()
    {
        // Goal positions and rotations keep their old values, but with the weights at zero they
        // have no effect.
        Array.Clear(hasOverride);
        Array.Clear(goalWeights);
        Array.Clear(goalRotationWeights);
        var components = GameObject.Components;
        var any = false;
        InIKPass = true;
        try
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IAnimatorIKHandler handler && components[i].Enabled && !components[i].IsDestroyed)
                {
                    handler.OnAnimatorIK(this, 0);
                    any = true;
                }
            }

            for (var i = 0; i < ikHandlers.Count; i++)
            {
                // Disabled or destroyed components stay in the list and are skipped; a handler
                // that is not a component has no such state and runs.
                if (ikHandlers[i] is Component c && (c.IsDestroyed || !c.Enabled))
                {
                    continue;
                }

                ikHandlers[i].OnAnimatorIK(this, 0);
                any = true;
            }
        }
        finally
        {
            // Reset even when a handler throws. The exception then leaves this method before any
            // override or goal is applied, so the animated pose stands.
            InIKPass = false;
        }

        if (!any)
        {
            return;
        }

        var r = rig!;
        for (var i = 0; i < HumanBones.Count; i++)
        {
            if (hasOverride[i] && r.IsInRig(i))
            {
                r.GetMappedBone((HumanBone)i)!.LocalRotation = overrides[i];
            }
        }

        // Solved after the overrides, so limbs start from the overridden bones. Arms and legs pass
        // opposite signs for the bend direction.
        SolveGoal(IKGoal.LeftHand, HumanBone.LeftUpperArm, 1f);
        SolveGoal(IKGoal.RightHand, HumanBone.RightUpperArm, 1f);
        SolveGoal(IKGoal.LeftFoot, HumanBone.LeftUpperLeg, -1f);
        SolveGoal(IKGoal.RightFoot, HumanBone.RightUpperLeg, -1f);
    }

    private void SolveGoal(IKGoal goal, HumanBone upper, float bendSign)
    {
        var g = (int)goal;
        var weight = goalWeights[g];
        var rotationWeight = goalRotationWeights[g];
        // Rotation alone is enough to continue, so a hand can be turned without being moved.
        if (weight <= 0f && rotationWeight <= 0f)
        {
            return;
        }

        var r = rig!;
        var root = r.GetBone(upper);
        // Relies on HumanBone listing each limb's three bones in a row, from upper to end.
        var mid = r.GetBone(upper + 1);
        var end = r.GetBone(upper + 2);
        // A limb with a severed or unmapped bone is left as animated.
        if (root is null || mid is null || end is null)
        {
            return;
        }

        if (weight > 0f)
        {
            TwoBoneIK.Solve(root, mid, end, goalPositions[g], mid.Right * bendSign, weight);
        }

        // Comes after the position solve, which turns the bones above the end and would otherwise
        // carry it off the requested world rotation. A weight of 0.5 stops half-way.
        if (rotationWeight > 0f)
        {
            end.Rotation = Quaternion.Slerp(end.Rotation, goalRotations[g], rotationWeight);
        }
    }
}
