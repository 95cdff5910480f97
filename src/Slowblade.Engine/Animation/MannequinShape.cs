namespace Slowblade.Engine.Animation;

/// <summary>The primitive a mannequin segment is drawn and collided as.</summary>
public enum MannequinShape
{
    /// <summary>Rounded along its local y axis; size is (diameter x, length y, diameter z).</summary>
    Capsule,
    Sphere,
    Box,
}
