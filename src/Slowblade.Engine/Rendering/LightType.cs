namespace Slowblade.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's +z.</summary>
    Directional,

    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.range"/>.</summary>
    Point,
}
