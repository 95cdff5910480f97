/*
 * Pairs key times with rotations by index, checking only that the counts match and are not zero;
 * ascending order is left to the caller.
 */
using System.Numerics;

namespace Slowblade.Engine.Animation;

/// <summary>Keyed local rotations of one bone; times ascending, in seconds.</summary>
public sealed class BoneTrack
{
    public BoneTrack(HumanBone bone, float[] times, Quaternion[] rotations)
    {
        if (times.Length == 0 || times.Length != rotations.Length)
        {
            throw new ArgumentException("A bone track needs one rotation per key and at least one key.", nameof(rotations));
        }

        Bone = bone;
        // Both arrays are kept without copying, so later changes to them alter the track.
        Times = times;
        Rotations = rotations;
    }

    public HumanBone Bone { get; }
    public float[] Times { get; }
    public Quaternion[] Rotations { get; }
}
