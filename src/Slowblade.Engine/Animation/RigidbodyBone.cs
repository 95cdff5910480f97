/*
 * Adapts a Rigidbody to IRagdollBody; Ragdoll wraps one in Awake when a bone's object has no
 * IRagdollBody component. It caches nothing, so reads and writes go straight to the body.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;

namespace Slowblade.Engine.Animation;

/// <summary>A bone's physics body seen through what the ragdoll needs of it.</summary>
internal sealed class RigidbodyBone(Rigidbody body) : IRagdollBody
{
    public Rigidbody Body { get; } = body;
    public Transform Transform => Body.Transform;

    public bool IsKinematic
    {
        get => Body.IsKinematic;
        set => Body.IsKinematic = value;
    }

    public bool UseGravity
    {
        get => Body.UseGravity;
        set => Body.UseGravity = value;
    }

    public Vector3 LinearVelocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    /// <summary>
    /// Takes mass × velocity, the unit Ragdoll.AddImpulse documents, hence ForceMode.Impulse.
    /// </summary>
    public void AddImpulse(Vector3 impulse) => Body.AddForce(impulse, ForceMode.Impulse);
}
