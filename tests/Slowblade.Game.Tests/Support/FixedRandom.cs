using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Game.Tests.Support;

/// <summary>A random source that always draws <paramref name="value"/> in [0, 1): ranges give min + value × (max − min).</summary>
internal sealed class FixedRandom(float value) : IRandomSource
{
    public float Value => value;

    public Vector3 OnUnitSphere => Vector3.UnitY;

    public Vector3 InsideUnitSphere => Vector3.Zero;

    public Vector2 InsideUnitCircle => Vector2.Zero;

    public Quaternion Rotation => Quaternion.Identity;

    public uint NextUInt() => (uint)(value * uint.MaxValue);

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : min + (int)(value * (maxExclusive - min));

    public float Range(float min, float max) => min + (value * (max - min));
}
