namespace Slowblade.Engine.Rendering;

/// <summary>
/// A size multiplier over a 0–1 life: linear from start to end, ease-in-out between them, or
/// three keys (start, middle at <see cref="MiddleTime"/>, end) joined linearly.
/// </summary>
public readonly record struct SizeCurve(SizeCurveKind Kind, float Start, float End, float Middle = 1f, float MiddleTime = 0.5f)
{
    public static SizeCurve Linear(float start, float end) => new(SizeCurveKind.Linear, start, end);

    public static SizeCurve EaseInOut(float start, float end) => new(SizeCurveKind.EaseInOut, start, end);

    public static SizeCurve ThreeKey(float start, float middle, float end, float middleTime = 0.5f) => new(SizeCurveKind.ThreeKey, start, end, middle, middleTime);

    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (Kind)
        {
            case SizeCurveKind.Linear:
                return Start + ((End - Start) * t);
            case SizeCurveKind.EaseInOut:
                var s = t * t * (3f - (2f * t));
                return Start + ((End - Start) * s);
            case SizeCurveKind.ThreeKey:
                if (t <= MiddleTime)
                {
                    return MiddleTime > 0f ? Start + ((Middle - Start) * (t / MiddleTime)) : Middle;
                }

                return MiddleTime < 1f ? Middle + ((End - Middle) * ((t - MiddleTime) / (1f - MiddleTime))) : Middle;
            default:
                return 1f;
        }
    }
}
