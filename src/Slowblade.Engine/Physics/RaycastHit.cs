using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Physics;

/// <summary>One hit of a ray or sweep query.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>The collider's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    /// <summary>World point of the hit; for sweeps, the point on the hit collider.</summary>
    public Vector3 Point { get; }

    /// <summary>World surface normal at the hit, pointing back along the query.</summary>
    public Vector3 Normal { get; }

    /// <summary>World units along the query direction; 0 for shapes that overlap at the start.</summary>
    public float Distance { get; }
}
