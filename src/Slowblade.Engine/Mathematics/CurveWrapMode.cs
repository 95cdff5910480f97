namespace Slowblade.Engine.Mathematics;

/// <summary>How an <see cref="AnimationCurve"/> reads outside its first and last key.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the end value.</summary>
    Clamp,

    /// <summary>Repeats the curve.</summary>
    Loop,

    /// <summary>Plays the curve back and forth.</summary>
    PingPong,
}
