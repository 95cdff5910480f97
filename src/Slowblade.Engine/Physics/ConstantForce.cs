using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Physics;

/// <summary>A force (and torque) added to the body on the same object at every step, in world axes.</summary>
public sealed class ConstantForce : Component
{
    public Vector3 force;
    public Vector3 torque;

    internal PhysicsWorld? world;

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);
}
