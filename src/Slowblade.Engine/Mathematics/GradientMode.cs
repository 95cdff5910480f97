namespace Slowblade.Engine.Mathematics;

public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,

    /// <summary>Each key holds until the next one.</summary>
    Fixed,
}
