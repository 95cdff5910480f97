using System.Numerics;

namespace Slowblade.Engine.Mathematics;

/// <summary>A source of random numbers that tests can replace. Nothing here allocates.</summary>
public interface IRandomSource
{
    /// <summary>32 uniformly random bits.</summary>
    uint NextUInt();

    /// <summary>Uniform in [0, 1).</summary>
    float Value { get; }

    /// <summary>Uniform integer in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    int Range(int min, int maxExclusive);

    /// <summary>Uniform in [<paramref name="min"/>, <paramref name="max"/>); either order of the bounds works.</summary>
    float Range(float min, float max);

    /// <summary>A uniformly random direction of length 1.</summary>
    Vector3 OnUnitSphere { get; }

    /// <summary>Uniform in the ball of radius 1.</summary>
    Vector3 InsideUnitSphere { get; }

    /// <summary>Uniform in the disc of radius 1.</summary>
    Vector2 InsideUnitCircle { get; }

    /// <summary>A uniformly random rotation.</summary>
    Quaternion Rotation { get; }
}
