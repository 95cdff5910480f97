namespace Slowblade.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Nine quads: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
