using System.Numerics;
using System.Runtime.CompilerServices;

namespace Slowblade.Desktop.Rendering;

/// <summary>The lights one draw sees: ambient, the brightest directional light and up to four point lights.</summary>
internal struct LightSet
{
    public const int MaximumPointLights = 4;

    public Vector3 ambient;
    public Vector3 direction;
    public Vector3 color;
    public int pointCount;
    public Vector3x4 pointPositions;
    public Vector3x4 pointColors;
    public Float4 pointRanges;

    [InlineArray(MaximumPointLights)]
    public struct Vector3x4
    {
        private Vector3 element;
    }

    [InlineArray(MaximumPointLights)]
    public struct Float4
    {
        private float element;
    }
}
