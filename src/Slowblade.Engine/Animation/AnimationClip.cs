using System.Numerics;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Keyframed local bone rotations of a humanoid, with an optional offset of the hips from their rest
/// position. Bones the clip has no track for stay at their rest rotation (identity). Between keys
/// rotations are slerped and offsets lerped; a looping clip runs from its last key back to its first
/// at <see cref="Length"/>, a one-shot holds its last key. Immutable once built; sampling never
/// allocates.
/// </summary>
public sealed class AnimationClip
{
    private readonly BoneTrack?[] tracksByBone = new BoneTrack?[HumanBones.Count];

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<BoneTrack> tracks, float[]? rootTimes = null, Vector3[]? rootOffsets = null, IReadOnlyList<AnimationEvent>? events = null)
    {
        if (!(length > 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip's length must be a positive number of seconds.");
        }

        Name = name;
        Length = length;
        IsLooping = loop;
        for (var i = 0; i < tracks.Count; i++)
        {
            tracksByBone[(int)tracks[i].Bone] = tracks[i];
        }

        if (rootTimes is not null && rootOffsets is not null && rootTimes.Length > 0 && rootTimes.Length == rootOffsets.Length)
        {
            RootTimes = rootTimes;
            RootOffsets = rootOffsets;
        }

        var sorted = events is null ? [] : new List<AnimationEvent>(events);
        sorted.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass through the clip.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    /// <summary>Events ascending by time.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public bool HasRootOffset => RootTimes is not null;

    internal float[]? RootTimes { get; }
    internal Vector3[]? RootOffsets { get; }

    public BoneTrack? GetTrack(HumanBone bone) => tracksByBone[(int)bone];

    /// <summary>
    /// Writes the pose at <paramref name="time"/> seconds into <paramref name="rotations"/> (one per
    /// <see cref="HumanBone"/>) and returns the hips offset. Times outside the clip wrap when it loops
    /// and clamp when it does not.
    /// </summary>
    public Vector3 Sample(float time, Span<Quaternion> rotations) => Sample(time, IsLooping, rotations);

    /// <summary>As <see cref="Sample(float, Span{Quaternion})"/>, looping or not as a state says.</summary>
    public Vector3 Sample(float time, bool loop, Span<Quaternion> rotations)
    {
        var t = WrapTime(time, loop);
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var track = tracksByBone[i];
            rotations[i] = track is null ? Quaternion.Identity : SampleRotation(track.Times, track.Rotations, t, loop);
        }

        return RootTimes is null ? Vector3.Zero : SampleOffset(RootTimes, RootOffsets!, t, loop);
    }

    /// <summary>The hips offset alone at a time (root motion reads it twice a frame).</summary>
    public Vector3 SampleRootOffset(float time, bool loop)
        => RootTimes is null ? Vector3.Zero : SampleOffset(RootTimes, RootOffsets!, WrapTime(time, loop), loop);

    /// <summary>The clip's own time for an unbounded play time: wrapped into [0, length) when looping, else clamped.</summary>
    public float WrapTime(float time, bool loop)
    {
        if (loop)
        {
            var t = time % Length;
            return t < 0f ? t + Length : t;
        }

        return time < 0f ? 0f : time > Length ? Length : time;
    }

    private Quaternion SampleRotation(float[] times, Quaternion[] keys, float t, bool loop)
    {
        var n = times.Length;
        if (n == 1 || t <= times[0] && !loop)
        {
            return keys[0];
        }

        var i = FindSegment(times, t);
        if (i < 0)
        {
            // Before the first key of a looping clip: coming round from the last key.
            var span = times[0] + Length - times[n - 1];
            var f = span > 0f ? (t + Length - times[n - 1]) / span : 0f;
            return Quaternion.Slerp(keys[n - 1], keys[0], f);
        }

        if (i == n - 1)
        {
            if (!loop)
            {
                return keys[n - 1];
            }

            var span = times[0] + Length - times[n - 1];
            var f = span > 0f ? (t - times[n - 1]) / span : 0f;
            return Quaternion.Slerp(keys[n - 1], keys[0], f);
        }

        var g = (t - times[i]) / (times[i + 1] - times[i]);
        return Quaternion.Slerp(keys[i], keys[i + 1], g);
    }

    private Vector3 SampleOffset(float[] times, Vector3[] keys, float t, bool loop)
    {
        var n = times.Length;
        if (n == 1 || t <= times[0] && !loop)
        {
            return keys[0];
        }

        var i = FindSegment(times, t);
        if (i < 0 || i == n - 1)
        {
            if (!loop && i == n - 1)
            {
                return keys[n - 1];
            }

            var span = times[0] + Length - times[n - 1];
            var from = i < 0 ? t + Length - times[n - 1] : t - times[n - 1];
            return Vector3.Lerp(keys[n - 1], keys[0], span > 0f ? from / span : 0f);
        }

        return Vector3.Lerp(keys[i], keys[i + 1], (t - times[i]) / (times[i + 1] - times[i]));
    }

    // Index of the last key at or before t; -1 when t is before the first key.
    private static int FindSegment(float[] times, float t)
    {
        var lo = 0;
        var hi = times.Length - 1;
        if (t < times[0])
        {
            return -1;
        }

        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }
}
