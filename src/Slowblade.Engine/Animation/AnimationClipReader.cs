/*
 * Turns a clip's JSON text into an AnimationClip. ReadFile passes the text to Read, which checks
 * the root fields, gathers keys into one pair of lists per bone and one pair for the hips, extends
 * them through MirrorSecondHalf when asked, and copies them into tracks. AddKey and
 * MirrorSecondHalf are the two places that append keys, and both keep the times of each list
 * strictly ascending, which the clip's binary search and its division by the gap between keys
 * depend on. The helpers hold no state between calls and take the field's path so that an error
 * can name it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Slowblade.Engine.Assets;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Animation;

/// <summary>
/// Reads a clip from its JSON data file:
/// <code>
/// { "length": 0.7, "loop": true, "mirrorHalf": true,
///   "keys": [ { "time": 0, "root": [0, 0.03, 0], "pose": { "LeftUpperLeg": [-35, 0, 0] } } ],
///   "events": [ { "time": 0.35, "name": "Step" } ] }
/// </code>
/// Pose angles are Euler degrees [pitch, yaw, roll] of the bone's local rotation (positive pitch
/// swings a hanging limb backwards and bends a spine forwards). A bone keeps only the keys that
/// mention it. With <c>mirrorHalf</c> the keys cover the first half and the second half repeats
/// them with left and right swapped, which keeps gaits symmetric. Malformed data throws
/// <see cref="InvalidDataException"/> naming the field.
/// </summary>
public static class AnimationClipReader
{
    public static AnimationClip Read(string json, string name)
    {
        // Runs on the raw text before parsing; on failure its out string becomes the exception's
        // message.
        if (!JsonDocuments.CheckFloatsAndText(json, out var numbers))
        {
            throw new InvalidDataException(numbers);
        }

        using (var document = JsonDocuments.Parse(json))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a clip must be a JSON object");
            }

            var length = ReadFloat(root, "length", required: true, 0f);
            // Rejected here as bad data, before the AnimationClip constructor would throw
            // ArgumentOutOfRangeException for the same value.
            if (!(length > 0f))
            {
                throw new InvalidDataException("\"length\" must be above 0 seconds");
            }

            var loop = ReadBool(root, "loop", false);
            var mirrorHalf = ReadBool(root, "mirrorHalf", false);
            // A name in the file replaces the caller's; one that is not a string is ignored
            // instead of raising an error.
            if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                name = n.GetString() ?? name;
            }

            // Slots stay null until a key mentions the bone, so null means no authored keys. Times
            // and rotations grow in step and share an index.
            var boneTimes = new List<float>[HumanBones.Count];
            var boneKeys = new List<Quaternion>[HumanBones.Count];
            var rootTimes = new List<float>();
            var rootKeys = new List<Vector3>();
            if (!root.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            {
                throw new InvalidDataException("\"keys\" must be a non-empty array");
            }

            // With mirrorHalf, authored keys must end at the midpoint: a length of 0.7 allows
            // times from 0 to about 0.35. The check below adds 1e-5 so that rounding in the halved
            // length cannot reject a key placed exactly on the limit.
            var limit = mirrorHalf ? length * 0.5f : length;
            var index = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var field = "keys[" + index.ToString(CultureInfo.InvariantCulture) + "]";
                if (key.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException(field + " must be an object");
                }

                var time = ReadFloat(key, "time", required: true, 0f, field);
                if (time < 0f || time > limit + 1e-5f)
                {
                    throw new InvalidDataException(field + ".time " + time.ToString(CultureInfo.InvariantCulture) + " lies outside the clip");
                }

                // Both "root" and "pose" are optional, and a key with neither adds nothing.
                if (key.TryGetProperty("root", out var rootValue))
                {
                    AddKey(rootTimes, rootKeys, time, ReadVector(rootValue, field + ".root"), field);
                }

                if (key.TryGetProperty("pose", out var pose))
                {
                    if (pose.ValueKind != JsonValueKind.Object)
                    {
                        throw new InvalidDataException(field + ".pose must be an object of bone names");
                    }

                    foreach (var bonePose in pose.EnumerateObject())
                    {
                        if (!HumanBones.TryParse(bonePose.Name, out var bone))
                        {
                            throw new InvalidDataException(field + ".pose: unknown bone \"" + bonePose.Name + "\"");
                        }

                        // Ascending order is enforced per bone, not across the whole array: a
                        // later key may have an earlier time if it mentions other bones. Naming
                        // one bone twice in the same pose fails, because the second entry has an
                        // equal time.
                        var b = (int)bone;
                        boneTimes[b] ??= new List<float>();
                        boneKeys[b] ??= new List<Quaternion>();
                        AddKey(boneTimes[b], boneKeys[b], time, MathX.Euler(ReadVector(bonePose.Value, field + ".pose." + bonePose.Name)), field);
                    }
                }

                index++;
            }

            // Has to follow the loop, since it needs all the authored keys, and precede the
            // tracks, since ToArray copies the lists.
            if (mirrorHalf)
            {
                MirrorSecondHalf(boneTimes, boneKeys, rootTimes, rootKeys, length * 0.5f);
            }

            var tracks = new List<BoneTrack>();
            for (var i = 0; i < HumanBones.Count; i++)
            {
                // Mirroring can leave an empty list, when a bone's only candidate keys fell on the
                // clip's end, so the count is tested as well as null. A track without keys would
                // break sampling, which reads the first key.
                if (boneTimes[i] is { Count: > 0 } t)
                {
                    tracks.Add(new BoneTrack((HumanBone)i, t.ToArray(), boneKeys[i].ToArray()));
                }
            }

            // Events may be listed in any order because AnimationClip sorts them. Their times
            // cover the whole clip, both ends included, even with mirrorHalf, and they are not
            // repeated in the second half.
            var events = new List<AnimationEvent>();
            if (root.TryGetProperty("events", out var eventArray))
            {
                if (eventArray.ValueKind != JsonValueKind.Array)
                {
                    throw new InvalidDataException("\"events\" must be an array");
                }

                var e = 0;
                foreach (var item in eventArray.EnumerateArray())
                {
                    var field = "events[" + e.ToString(CultureInfo.InvariantCulture) + "]";
                    var time = ReadFloat(item, "time", required: true, 0f, field);
                    if (!item.TryGetProperty("name", out var eventName) || eventName.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(eventName.GetString()))
                    {
                        throw new InvalidDataException(field + ".name must be a non-empty string");
                    }

                    if (time < 0f || time > length)
                    {
                        throw new InvalidDataException(field + ".time lies outside the clip");
                    }

                    events.Add(new AnimationEvent(time, eventName.GetString()!));
                    e++;
                }
            }

            return new AnimationClip(
                name,
                length,
                loop,
                tracks,
                rootTimes.Count > 0 ? rootTimes.ToArray() : null,
                rootKeys.Count > 0 ? rootKeys.ToArray() : null,
                events);
        }
    }

    /// <summary>Reads a clip file; the clip is named after the file unless it names itself.</summary>
    public static AnimationClip ReadFile(string file) => Read(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file));

    /// <summary>Left and right swapped: yaw and roll change sign, the hips offset mirrors in x.</summary>
    public static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Appends each authored key again, half a clip later and mirrored, to the opposite bone. Only
    /// keys strictly inside the clip and later than the receiving list's last key are added.
    /// </summary>
    private static void MirrorSecondHalf(List<float>[] boneTimes, List<Quaternion>[] boneKeys, List<float> rootTimes, List<Vector3> rootKeys, float half)
    {
        // Mirrored keys are collected apart from the authored lists. Appending directly would let
        // a bone handled later read keys just added to its opposite and mirror them a second time.
        var mirroredTimes = new List<float>[HumanBones.Count];
        var mirroredKeys = new List<Quaternion>[HumanBones.Count];
        for (var i = 0; i < HumanBones.Count; i++)
        {
            var source = (int)HumanBones.Mirror((HumanBone)i);
            if (boneTimes[source] is not { } times)
            {
                continue;
            }

            mirroredTimes[i] = new List<float>(times.Count);
            mirroredKeys[i] = new List<Quaternion>(times.Count);
            for (var k = 0; k < times.Count; k++)
            {
                // Drops a copy that lands on the clip's end, where a loop is already back at its
                // first key. With half 0.35, a key at 0 moves to 0.35 and stays, while one at 0.35
                // moves to 0.7 and is dropped.
                if (times[k] + half < (half * 2f) - 1e-5f)
                {
                    mirroredTimes[i].Add(times[k] + half);
                    mirroredKeys[i].Add(MirrorRotation(boneKeys[source][k]));
                }
            }
        }

        for (var i = 0; i < HumanBones.Count; i++)
        {
            if (mirroredTimes[i] is null)
            {
                continue;
            }

            boneTimes[i] ??= new List<float>();
            boneKeys[i] ??= new List<Quaternion>();
            for (var k = 0; k < mirroredTimes[i].Count; k++)
            {
                // An authored key at the midpoint wins over the copy of the opposite bone's key at
                // 0: both sit at 0.35, so the copy is skipped and times stay ascending. A bone
                // with no authored keys takes all its copies and starts at the first of them.
                if (boneTimes[i].Count == 0 || mirroredTimes[i][k] > boneTimes[i][^1] + 1e-5f)
                {
                    boneTimes[i].Add(mirroredTimes[i][k]);
                    boneKeys[i].Add(mirroredKeys[i][k]);
                }
            }
        }

        // The count is fixed before the loop because the list grows inside it; only authored
        // offsets are mirrored.
        var count = rootTimes.Count;
        for (var k = 0; k < count; k++)
        {
            var t = rootTimes[k] + half;
            if (t < (half * 2f) - 1e-5f && t > rootTimes[^1] + 1e-5f)
            {
                rootTimes.Add(t);
                var o = rootKeys[k];
                rootKeys.Add(new Vector3(-o.X, o.Y, o.Z));
            }
        }
    }

    /// <summary>
    /// Adds to both lists or throws before touching either, so they stay equal in length. An equal
    /// time is refused too, as it would make a zero-length segment.
    /// </summary>
    private static void AddKey<T>(List<float> times, List<T> keys, float time, T value, string field)
    {
        if (times.Count > 0 && time <= times[^1])
        {
            throw new InvalidDataException(field + ": keys must be in ascending time order");
        }

        times.Add(time);
        keys.Add(value);
    }

    /// <summary>
    /// The fallback covers only an absent optional property; a present value of the wrong kind
    /// throws even when it is optional.
    /// </summary>
    private static float ReadFloat(JsonElement parent, string property, bool required, float fallback, string? context = null)
    {
        if (!parent.TryGetProperty(property, out var value))
        {
            return required ? throw new InvalidDataException(Field(context, property) + " is missing") : fallback;
        }

        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test catches values too large for a float, such as 1e39, which can come back as
        // infinity.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new InvalidDataException(Field(context, property) + " must be a number");
        }

        return f;
    }

    /// <summary>
    /// Numbers, strings and null are refused, not converted: 1 or "true" throws.
    /// </summary>
    private static bool ReadBool(JsonElement parent, string property, bool fallback)
    {
        if (!parent.TryGetProperty(property, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException("\"" + property + "\" must be true or false"),
        };
    }

    private static Vector3 ReadVector(JsonElement value, string field)
    {
        // Checking for exactly three items here keeps the index into the three-float buffer below
        // in range.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3)
        {
            throw new InvalidDataException(field + " must be an array of three numbers");
        }

        Span<float> v = stackalloc float[3];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out v[i]) || !float.IsFinite(v[i]))
            {
                throw new InvalidDataException(field + " must be an array of three numbers");
            }

            i++;
        }

        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Gives "length" in quotes for a root property, and a path such as keys[0].time when a context
    /// is passed.
    /// </summary>
    private static string Field(string? context, string property) => context is null ? "\"" + property + "\"" : context + "." + property;
}
