namespace Slowblade.Engine.Mathematics;

/// <summary>One key of an <see cref="AnimationCurve"/>: value at a time, with slopes (value per second) in and out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
