using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Physics;

/// <summary>
/// A ball-socket between the body on this object and <see cref="connectedBody"/> (its parent
/// bone), with a cone limit on the swing of <see cref="twistAxis"/> and a limit on the twist about
/// it. The joint is made from these fields when both bodies are in the world, at the bones'
/// pose of that moment (that pose is the rest pose of the limits); change the fields, then disable
/// and enable the joint to rebuild it. The two bodies never collide with each other.
/// </summary>
public sealed class RagdollJoint : Component
{
    public Rigidbody? connectedBody;

    /// <summary>The socket, in this object's local space.</summary>
    public Vector3 anchor;

    /// <summary>The bone's long axis, in this object's local space.</summary>
    public Vector3 twistAxis = Vector3.UnitY;

    /// <summary>Half-angle of the swing cone, degrees.</summary>
    public float swingLimit = 45f;

    public float lowTwistLimit = -20f;
    public float highTwistLimit = 20f;

    internal PhysicsWorld? world;
    internal BallSocket? socket;
    internal ConeLimit? cone;
    internal TwistAngle? twist;
    internal Rigidbody? ownBody;
    internal Rigidbody? otherBody;

    public bool IsCreated => socket is not null;

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);
}
