using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Animation;

/// <summary>
/// What the ragdoll needs of a bone's rigid body: the kinematic switch (kinematic bodies follow
/// their bone before each physics step; dynamic ones write their pose back to it), gravity,
/// velocities in world units per second and radians per second, and an impulse.
/// </summary>
public interface IRagdollBody
{
    Transform Transform { get; }
    bool IsKinematic { get; set; }
    bool UseGravity { get; set; }
    Vector3 LinearVelocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    void AddImpulse(Vector3 impulse);
}
