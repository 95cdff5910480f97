/*
 * Turns the state times that Evaluate has advanced into bone transforms. WritePose samples the
 * current clip, blends in the cross-fade source, moves the object by root motion if asked, writes
 * the bones and ends with the IK pass. Evaluate makes sure beforehand that a controller, a state
 * and a rig are present.
 */
using System.Numerics;

namespace Slowblade.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>The local rotation the last evaluation gave a bone (before IK), identity before any.</summary>
    public Quaternion GetSampledRotation(HumanBone bone) => pose[(int)bone];

    private void WritePose(float previousTime)
    {
        var clip = controller!.GetClip(stateIndex);
        var loop = IsLooping(stateIndex);
        var offset = Vector3.Zero;
        if (clip is not null)
        {
            offset = clip.Sample(stateTime, loop, pose);
        }
        else
        {
            Array.Fill(pose, Quaternion.Identity);
        }

        if (fading)
        {
            // With 0.1 s elapsed of 0.4 s, w is 0.25: a quarter new state, three quarters source.
            var w = fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
            Vector3 fromOffset;
            if (fromSnapshot)
            {
                // Copied so that the frozen snapshot serves the whole fade unchanged.
                Array.Copy(snapshot, fromPose, fromPose.Length);
                fromOffset = snapshotOffset;
            }
            else if (controller.GetClip(fromStateIndex) is { } fromClip)
            {
                fromOffset = fromClip.Sample(fromStateTime, IsLooping(fromStateIndex), fromPose);
            }
            else
            {
                Array.Fill(fromPose, Quaternion.Identity);
                fromOffset = Vector3.Zero;
            }

            for (var i = 0; i < pose.Length; i++)
            {
                pose[i] = Quaternion.Slerp(fromPose[i], pose[i], w);
            }

            offset = Vector3.Lerp(fromOffset, offset, w);
            // The blend now equals the target, so the source is dropped and later passes sample
            // one clip.
            if (w >= 1f)
            {
                fading = false;
                fromStateIndex = -1;
            }
        }

        // The object takes over the horizontal travel, so it is removed from the hips, or it would
        // count twice.
        if (applyRootMotion && clip is not null && clip.HasRootOffset)
        {
            MoveByRootMotion(clip, loop, previousTime, stateTime);
            offset.X = 0f;
            offset.Z = 0f;
        }

        // Kept as written to the hips, so that a fade starting from a snapshot continues from
        // there.
        lastOffset = offset;
        hasPose = true;
        var r = rig!;
        for (var i = 0; i < HumanBones.Count; i++)
        {
            if (r.IsInRig(i))
            {
                var bone = r.GetMappedBone((HumanBone)i)!;
                if (i == (int)HumanBone.Hips)
                {
                    // Added to the rest position, not the current one, so offsets do not pile up
                    // over frames.
                    bone.SetLocalPositionAndRotation(r.GetRestPosition(HumanBone.Hips) + offset, pose[i]);
                }
                else
                {
                    bone.LocalRotation = pose[i];
                }
            }
        }

        RunIKPass();
    }

    private void MoveByRootMotion(AnimationClip clip, bool loop, float from, float to)
    {
        if (from == to)
        {
            return;
        }

        Vector3 delta;
        var length = clip.Length;
        if (loop && MathF.Floor(from / length) != MathF.Floor(to / length))
        {
            // Crossing the loop seam: travel to the end of the pass, then from the start of the next.
            var end = clip.SampleRootOffset(length - 1e-5f, false);
            var start = clip.SampleRootOffset(0f, false);
            // If a 1 s clip travels 2 units evenly, going from 0.9 to 1.1 gives about 0.2 + 0.2 =
            // 0.4; plain subtraction would give -1.6.
            delta = (end - clip.SampleRootOffset(from, true)) + (clip.SampleRootOffset(to, true) - start);
        }
        else
        {
            delta = clip.SampleRootOffset(to, loop) - clip.SampleRootOffset(from, loop);
        }

        // Vertical motion stays in the hips offset.
        delta.Y = 0f;
        if (delta != Vector3.Zero)
        {
            Transform.Position += Transform.TransformVector(delta);
        }
    }
}
