using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Enemies;

/// <summary>The injured look: a run clip drawn from a few, and the body hunched forward over its wounds.</summary>
public partial class Enemy : IAnimatorIKHandler
{
    public const string InjuredRandomConcern = "enemy.injured";

    public AnimationClip[]? injuredClips;
    public float injuredHunchSpineAngle = 10f;
    public float injuredHunchChestAngle = 6f;
    public float injuredHunchNeckAngle = 4f;

    /// <summary>True while the injured hunch bends the spine, chest and neck: injured and still on its feet.</summary>
    public bool IsHunched => injuredSwapped && !downed && !dead;

    public void OnAnimatorIK(Animator ikAnimator, int layerIndex)
    {
        if (layerIndex != 0 || !IsHunched)
        {
            return;
        }

        // Composed onto the pose just written, so the run's own sway stays under the hunch; a
        // positive pitch about the bone's x axis leans forward in this rig.
        Hunch(ikAnimator, HumanBone.Spine, injuredHunchSpineAngle);
        Hunch(ikAnimator, HumanBone.Chest, injuredHunchChestAngle);
        Hunch(ikAnimator, HumanBone.Neck, injuredHunchNeckAngle);
    }

    private static void Hunch(Animator ikAnimator, HumanBone bone, float degrees)
    {
        if (ikAnimator.GetBoneTransform(bone) is { } transform)
        {
            ikAnimator.SetBoneLocalRotation(bone, transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f));
        }
    }

    // The injured run: one of the injured clips in place of the controller's first, when there are any.
    private AnimatorController InjuredRunController(AnimatorController controller)
    {
        if (injuredClips is not { Length: > 0 } clips || clips[Engine.Random.Stream(InjuredRandomConcern).Range(0, clips.Length)] is not { } chosen)
        {
            return controller;
        }

        var overrides = new AnimatorOverrideController(controller);
        overrides.OverrideFirstClip(chosen);
        return overrides;
    }
}
