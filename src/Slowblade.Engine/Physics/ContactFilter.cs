using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Slowblade.Engine.Physics;

/// <summary>
/// The world's say over which shape pairs the solver tests: triggers never make contacts, layers
/// and ignored pairs are honoured, jointed neighbours pass through each other, and new contacts
/// take the colliders' material combine rules.
/// </summary>
internal sealed class ContactFilter : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld owner;
    private readonly INarrowPhaseFilter? edgeFilter;

    public ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? edgeFilter)
    {
        this.owner = owner;
        this.edgeFilter = edgeFilter;
    }

    /// <summary>
    /// Which proxies the tree keeps as a possible pair at all. A trigger never meets anything in
    /// the solver (the trigger pass queries the tree itself), yet a knife in flight has its box
    /// stretched by its speed and would keep a pair with every limb of the crowd ahead: thousands
    /// of pairs tested every step, and the tree's pair table doubling in the volley's first frame.
    /// </summary>
    public static bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        => World.DefaultDynamicTreeFilter(proxyA, proxyB)
            && proxyA is not ColliderShape { IsTrigger: true }
            && proxyB is not ColliderShape { IsTrigger: true };

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
        {
            return true;
        }

        var ca = a.Owner;
        var cb = b.Owner;
        return !ca.builtTrigger && !cb.builtTrigger && owner.CanMeet(ca, cb) && !owner.AreJointed(ca.body, cb.body);
    }

    /// <summary>
    /// Jitter fills a new contact's friction and bounciness from the two bodies (the larger of
    /// each) and uses them as the first contact point is added, after the contact event; the
    /// arbiter is made here first so the colliders' combine rules are in place by then.
    /// </summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (edgeFilter is not null && !edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }

        if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.Owner.material is not null || b.Owner.material is not null))
        {
            owner.JitterWorld.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out var arbiter);
            PhysicsWorld.ApplyMaterials(arbiter, a.Owner, b.Owner);
        }

        return true;
    }
}
