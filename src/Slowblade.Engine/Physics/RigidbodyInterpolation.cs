namespace Slowblade.Engine.Physics;

/// <summary>Whether the drawn pose of a body is blended between its last two step poses.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
}
