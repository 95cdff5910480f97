/*
 * Evaluates a scalar curve in three stages: a time outside the key range is wrapped or clamped
 * back, a binary search finds the two keys around it, and a cubic blends their values and slopes.
 * All of this relies on the key array being in ascending time order, which the constructor sets up
 * by sorting a copy and AddKey keeps by inserting in place. AddKey swaps in a new array without a
 * lock.
 */
namespace Slowblade.Engine.Mathematics;

/// <summary>
/// A function of time from keys joined by cubic Hermite segments (each key's out-slope and the next
/// key's in-slope). Keys are kept sorted by time. <see cref="Evaluate"/> does not allocate. An
/// empty curve reads 0; a single key reads its value everywhere.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    public int Length => keys.Length;

    /// <summary>
    /// A view of the current array; a span taken before AddKey keeps showing the old keys.
    /// </summary>
    public ReadOnlySpan<Keyframe> Keys => keys;

    public Keyframe this[int index] => keys[index];

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Two keys at the same time have no finite slope, so 0 avoids a division by zero.
        var slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat at both ends (a smooth step).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Adds a key in time order; returns its index. Allocates.</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        // The <= puts a new key after existing ones with the same time, so it becomes the left key
        // of the segment that follows.
        while (index < keys.Length && keys[index].Time <= key.Time)
        {
            index++;
        }

        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        keys = grown;
        return index;
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        var first = keys[0];
        var last = keys[^1];
        if (keys.Length == 1 || float.IsNaN(time))
        {
            return first.Value;
        }

        // Handled before wrapping, because Repeat on an infinite time would give NaN; the wrap
        // modes are ignored here.
        if (float.IsInfinity(time))
        {
            return time < 0f ? first.Value : last.Value;
        }

        var duration = last.Time - first.Time;
        if (time < first.Time)
        {
            time = Wrap(time, first.Time, duration, PreWrapMode);
        }
        else if (time > last.Time)
        {
            time = Wrap(time, first.Time, duration, PostWrapMode);
        }

        // Catches Clamp mode, whose time is still outside the range, and wrapped times that land
        // exactly on an end. Past this point time lies strictly between the first and last key.
        if (time <= first.Time)
        {
            return first.Value;
        }

        if (time >= last.Time)
        {
            return last.Value;
        }

        var low = 0;
        var high = keys.Length - 1;
        // Keeps keys[low].Time <= time < keys[high].Time until the two are neighbours. Among keys
        // that share a time, low ends on the last one, so the curve jumps there.
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (keys[middle].Time <= time)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        return Hermite(keys[low], keys[high], time);
    }

    private static float Wrap(float time, float start, float duration, CurveWrapMode mode)
    {
        if (duration <= 0f)
        {
            return start;
        }

        // With keys from 0 to 2, time 2.5 becomes 0.5 under Loop and 1.5 under PingPong; Clamp
        // leaves it for Evaluate's end checks.
        return mode switch
        {
            CurveWrapMode.Loop => start + MathX.Repeat(time - start, duration),
            CurveWrapMode.PingPong => start + MathX.PingPong(time - start, duration),
            _ => time,
        };
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        // An infinite slope on either side makes a step, held at the left key's value.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        // Slopes are per unit of time while t runs from 0 to 1, hence the factor span. From (0, 0)
        // to (2, 4) with both slopes 2, time 1 gives t = 0.5 and 0 + 0.5 + 2 - 0.5 = 2, on the
        // straight line.
        return (h00 * a.Value) + (h10 * span * a.OutTangent) + (h01 * b.Value) + (h11 * span * b.InTangent);
    }
}
