using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>A sprite quad: <see cref="World"/> maps the unit quad (−0.5..0.5, facing −z) to the sprite's place and size.</summary>
public struct SpriteDraw
{
    public Sprite Sprite { get; set; }
    public Matrix4x4 World { get; set; }
    public Color Color { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int Layer { get; set; }
}
