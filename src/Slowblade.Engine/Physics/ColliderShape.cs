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
    }

    public Collider Owner { get; }
}
