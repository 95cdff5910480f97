using System.Numerics;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>A sprite as a quad in the world on its object's x–y plane, <see cref="pixelsPerUnit"/> sprite pixels to a world unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public float pixelsPerUnit = 100f;
    public bool flipX;
    public bool flipY;

    /// <summary>World size of the sprite before the object's scale.</summary>
    public Vector2 Size => sprite is null ? Vector2.Zero : new Vector2(sprite.Width, sprite.Height) / MathF.Max(1e-3f, pixelsPerUnit);

    public override Bounds Bounds => new(Transform.Position, new Vector3(Size * 0.5f, 0.01f));
}
