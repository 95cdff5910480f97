using System.Numerics;

namespace Slowblade.Engine.Rendering;

/// <summary>A rectangle of a texture in pixels (origin top-left of the texture), with its size known headless.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float x, float y, float width, float height, string? name = null)
    {
        Texture = texture;
        Rect = new Vector4(x, y, width, height);
        Name = name ?? texture.Name;
    }

    public Sprite(Texture texture)
        : this(texture, 0, 0, texture.Width, texture.Height)
    {
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>x, y, width, height in texture pixels.</summary>
    public Vector4 Rect { get; }

    public float Width => Rect.Z;
    public float Height => Rect.W;

    /// <summary>Border in pixels (left, bottom, right, top) for sliced drawing; zero when not sliced.</summary>
    public Vector4 Border { get; init; }
}
