using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>
/// Queries see the world as of the last step (bodies moved by transforms since then are found
/// where the step left them), skip colliders that are destroyed or disabled at once, and by default
/// skip triggers. The span forms allocate nothing: they fill the caller's buffer nearest first and
/// return how many hits they wrote (the nearest ones when the buffer is short).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<RaycastHit> queryHits = new(64);
    private readonly RaycastHit[] singleHit = new RaycastHit[1];
    private readonly Collider[] explosionBuffer = new Collider[256];
    private readonly List<IDynamicTreeProxy> overlapCandidates = new();
    private Collider? querySelf;
    private int queryMask;
    private bool queryTriggers;
    private bool queryCollectAll;
    private bool queryActive;
    private Func<Collider, bool>? queryFilter;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;
    private JBoundingBox queryBox;
    private bool queryBoxActive;

    /// <summary>
    /// The nearest hit of a ray; <paramref name="direction"/> need not be unit length and
    /// <paramref name="maxDistance"/> is in world units. A zero direction hits nothing. Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false, Func<Collider, bool>? filter = null)
    {
        Span<RaycastHit> one = singleHit;
        var count = Raycast(origin, direction, maxDistance, one, layerMask, includeTriggers, filter, all: false);
        hit = count > 0 ? one[0] : default;
        return count > 0;
    }

    /// <summary>Every hit of a ray, nearest first, into <paramref name="results"/> (the rest are dropped); returns how many. Allocates nothing.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, Span<RaycastHit> results,
        int layerMask = AllLayers, bool includeTriggers = false, Func<Collider, bool>? filter = null)
        => Raycast(origin, direction, maxDistance, results, layerMask, includeTriggers, filter, all: true);

    /// <summary>Allocating convenience form of <see cref="RaycastAll(Vector3, Vector3, float, Span{RaycastHit}, int, bool, Func{Collider, bool})"/>.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool includeTriggers = false, Func<Collider, bool>? filter = null)
    {
        var buffer = new RaycastHit[256];
        var count = RaycastAll(origin, direction, maxDistance, buffer, layerMask, includeTriggers, filter);
        return buffer.AsSpan(0, count).ToArray();
    }

    /// <summary>
    /// Every collider a sphere of <paramref name="radius"/> meets when moved from
    /// <paramref name="origin"/> along <paramref name="direction"/> by up to
    /// <paramref name="maxDistance"/>, nearest first; colliders it overlaps at the start come first
    /// with distance 0. Returns how many were written; allocates nothing.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, Span<RaycastHit> results,
        int layerMask = AllLayers, bool includeTriggers = false, Func<Collider, bool>? filter = null)
    {
        var unit = MathX.SafeNormalize(direction);
        if (unit == Vector3.Zero || !(radius > 0f) || results.Length == 0)
        {
            return 0;
        }

        Synchronize(checkShapes: false);
        BeginQuery(null, layerMask, includeTriggers, filter);
        queryCollectAll = true;
        queryOrigin = origin;
        queryDirection = unit;
        var position = origin.ToJitter();
        var sweep = unit.ToJitter();
        var limit = float.IsFinite(maxDistance) ? MathF.Max(maxDistance, 0f) : 1e6f;
        try
        {
            world.DynamicTree.SweepCastSphere(radius, in position, in sweep, limit, sweepPre, sweepPost, out _, out _, out _, out _, out _);
        }
        catch
        {
            EndQuery();
            throw;
        }

        return FinishQuery(results);
    }

    /// <summary>Allocating convenience form of the span overload (at most 256 hits); not for per-frame use.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        int layerMask = AllLayers, bool includeTriggers = false, Func<Collider, bool>? filter = null)
    {
        var buffer = new RaycastHit[256];
        var count = SphereCastAll(origin, radius, direction, maxDistance, buffer, layerMask, includeTriggers, filter);
        return buffer.AsSpan(0, count).ToArray();
    }

    /// <summary>Colliders that overlap a sphere, in no particular order, into <paramref name="results"/>; returns how many. Allocates nothing.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results,
        int layerMask = AllLayers, bool includeTriggers = false, Func<Collider, bool>? filter = null)
    {
        if (!(radius >= 0f) || results.Length == 0)
        {
            return 0;
        }

        Synchronize(checkShapes: false);
        BeginQuery(null, layerMask, includeTriggers, filter);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJitter(), (center + new Vector3(radius)).ToJitter());
        overlapCandidates.Clear();
        world.DynamicTree.Query(overlapCandidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var position = center.ToJitter();
        var count = 0;
        try
        {
            for (var i = 0; i < overlapCandidates.Count && count < results.Length; i++)
            {
                if (!Accepts(overlapCandidates[i], out var collider))
                {
                    continue;
                }

                var shape = collider.shape!;
                // Distance answers false when the shapes overlap.
                if (!shape.Distance(in sphere, in identity, in position, out _, out _, out _, out _))
                {
                    results[count++] = collider;
                }
            }
        }
        finally
        {
            overlapCandidates.Clear();
            EndQuery();
        }

        return count;
    }

    /// <summary>Allocating convenience form of the span overload; not for per-frame use.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false, Func<Collider, bool>? filter = null)
    {
        var buffer = new Collider[256];
        var count = OverlapSphere(center, radius, buffer, layerMask, includeTriggers, filter);
        return buffer.AsSpan(0, count).ToArray();
    }

    /// <summary>
    /// Pushes every dynamic body with a solid collider within <paramref name="radius"/> of
    /// <paramref name="center"/> (see <see cref="Rigidbody.AddExplosionForce"/>); each body once.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Impulse, int layerMask = AllLayers)
    {
        var found = explosionBuffer;
        var count = OverlapSphere(center, radius, found, layerMask);
        for (var i = 0; i < count; i++)
        {
            var body = found[i].AttachedRigidbody;
            if (body is null || body.isKinematic)
            {
                continue;
            }

            var first = true;
            for (var j = 0; j < i; j++)
            {
                if (found[j].AttachedRigidbody == body)
                {
                    first = false;
                    break;
                }
            }

            if (first)
            {
                body.AddExplosionForce(force, center, radius, upwardsModifier, mode);
            }
        }

        Array.Clear(found, 0, count);
    }

    private int Raycast(Vector3 origin, Vector3 direction, float maxDistance, Span<RaycastHit> results,
        int layerMask, bool includeTriggers, Func<Collider, bool>? filter, bool all)
    {
        var unit = MathX.SafeNormalize(direction);
        if (unit == Vector3.Zero || results.Length == 0)
        {
            return 0;
        }

        Synchronize(checkShapes: false);
        BeginQuery(null, layerMask, includeTriggers, filter);
        queryCollectAll = all;
        queryOrigin = origin;
        queryDirection = unit;
        var limit = float.IsFinite(maxDistance) ? MathF.Max(maxDistance, 0f) : 1e6f;
        try
        {
            if (world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), limit, rayPre, rayPost, out var proxy, out var normal, out var lambda)
                && !all && proxy is ColliderShape shape)
            {
                queryHits.Add(new RaycastHit(shape.Owner, origin + (unit * lambda), normal.ToNumerics(), lambda));
            }
        }
        catch
        {
            EndQuery();
            throw;
        }

        return FinishQuery(results);
    }

    /// <summary>Starts the one query that may run at a time; whoever calls it ends it with <see cref="EndQuery"/> even when a filter throws.</summary>
    private void BeginQuery(Collider? self, int layerMask, bool includeTriggers, Func<Collider, bool>? filter)
    {
        if (queryActive)
        {
            throw new InvalidOperationException("A physics query's filter started another query.");
        }

        queryActive = true;
        querySelf = self;
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryFilter = filter;
        queryCollectAll = true;
        queryHits.Clear();
    }

    private void EndQuery()
    {
        queryHits.Clear();
        querySelf = null;
        queryFilter = null;
        queryBoxActive = false;
        queryActive = false;
    }

    private int FinishQuery(Span<RaycastHit> results)
    {
        var hits = CollectionsMarshal.AsSpan(queryHits);
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        var count = Math.Min(hits.Length, results.Length);
        hits[..count].CopyTo(results);
        EndQuery();
        return count;
    }

    private bool Accepts(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not ColliderShape shape)
        {
            return false;
        }

        collider = shape.Owner;
        if (collider.worldIndex < 0 || collider.shape != shape || !collider.IsAlive())
        {
            return false;
        }

        var self = querySelf;
        if (self is not null)
        {
            if (collider == self || (self.body is not null && collider.body == self.body) || !CanMeet(self, collider))
            {
                return false;
            }
        }
        else
        {
            if (collider.builtTrigger && !queryTriggers)
            {
                return false;
            }

            if ((queryMask & (1 << (collider.GameObject.Layer & 31))) == 0)
            {
                return false;
            }
        }

        return queryFilter is null || queryFilter(collider);
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy, out _);

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        if (!queryCollectAll)
        {
            return true;
        }

        if (result.Entity is ColliderShape shape)
        {
            queryHits.Add(new RaycastHit(shape.Owner, queryOrigin + (queryDirection * result.Lambda), result.Normal.ToNumerics(), result.Lambda));
        }

        return false;
    }

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        // The tree's boxes are padded for motion; a tight test here spares most exact sweeps.
        if (queryBoxActive && proxy is Shape shape)
        {
            var box = shape.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in box, in queryBox))
            {
                return false;
            }
        }

        return Accepts(proxy, out _);
    }

    private bool SweepPost(DynamicTree.SweepCastResult result)
    {
        if (result.Entity is ColliderShape shape)
        {
            queryHits.Add(new RaycastHit(shape.Owner, result.PointB.ToNumerics(), -result.Normal.ToNumerics(), result.Lambda));
        }

        return false;
    }
}
