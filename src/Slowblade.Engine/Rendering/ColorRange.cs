using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>A colour, or a random pick between two colours (channels interpolated together).</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color constant)
        : this(constant, constant)
    {
    }

    public static implicit operator ColorRange(Color constant) => new(constant);

    public Color Pick(float t01) => Color.Lerp(A, B, t01);
}
