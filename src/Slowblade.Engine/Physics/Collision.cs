using System.Numerics;

namespace Slowblade.Engine.Physics;

/// <summary>A contact that began during the last step, seen from one side.</summary>
public readonly struct Collision
{
    internal Collision(Collider collider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = collider;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The collider on the other side.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>World contact point.</summary>
    public Vector3 Point { get; }

    /// <summary>World normal pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; }

    /// <summary>The other side's velocity minus the receiving side's, at the start of contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
