namespace Slowblade.Engine.Physics;

/// <summary>
/// Every mode other than <see cref="Discrete"/> turns on the solver's swept contacts for solid
/// shapes. Trigger colliders are always swept by our own pass, whatever the mode.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
