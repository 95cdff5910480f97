/*
 * Holds one point of a trail or line, which a StripDraw covers by Start and Count.
 */
using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

public struct StripPoint
{
    public Vector3 Position { get; set; }
    public float Width { get; set; }
    public Color Color { get; set; }
}
