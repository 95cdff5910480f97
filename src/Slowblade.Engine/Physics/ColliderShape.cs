using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slowblade.Engine.Physics;

/// <summary>A collider's shape as the solver holds it: its inner shape placed in the host body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix orientation)
        : base(inner, in translation, in orientation)
    {
        Owner = owner;
        IsTrigger = owner.builtTrigger;
    }

    public Collider Owner { get; }

    /// <summary>
    /// Fixed for the shape's life (turning a collider into a trigger or back builds a new shape),
    /// so the tree's pair bookkeeping asks the same question when a pair is added and removed.
    /// </summary>
    public bool IsTrigger { get; }
}
