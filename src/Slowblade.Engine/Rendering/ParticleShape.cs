namespace Slowblade.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>Born at the centre, flying out in a random direction.</summary>
    Point,

    /// <summary>Born inside the sphere, flying out from its centre.</summary>
    Sphere,

    /// <summary>Born on the sphere's surface, flying out along its normal.</summary>
    SphereSurface,
}
