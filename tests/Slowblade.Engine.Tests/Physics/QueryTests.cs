/*
 * Tests the world's ray, sphere-cast and overlap queries, the colliders' own ray, closest-point
 * and bounds answers, and that the buffer-filling queries allocate nothing. Most tests start from
 * Row, which lines up three unit boxes along +z, the middle one a trigger, and steps once before
 * handing over the fixture. Expected distances follow from the boxes' near faces at z = 1.5, 3.5
 * and 5.5. The caller of Row owns the fixture and disposes it.
 */
using System.Numerics;
using Slowblade.Engine.Physics;
using Slowblade.Testing.Allocation;

namespace Slowblade.Engine.Tests.Physics;

[Collection(AllocationProbe.CollectionName)]
public sealed class QueryTests
{
    private static PhysicsFixture Row(out BoxCollider near, out BoxCollider trigger, out BoxCollider far)
    {
        var f = new PhysicsFixture();
        // The farthest box is made first and the trigger last, so results in order of creation
        // would fail the nearest-first checks.
        far = f.Box("Far", new Vector3(0f, 0f, 6f), Vector3.One);
        near = f.Box("Near", new Vector3(0f, 0f, 2f), Vector3.One);
        trigger = f.Box("Zone", new Vector3(0f, 0f, 4f), Vector3.One, trigger: true);
        f.Steps(1);
        return f;
    }

    [Fact]
    public void RaycastAll_IgnoresTriggersAndHonoursThePredicate_NearestFirst()
    {
        using var f = Row(out var near, out var trigger, out var far);
        Span<RaycastHit> hits = new RaycastHit[8];

        var count = f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hits);
        Assert.Equal(2, count);
        Assert.Same(near, hits[0].Collider);
        Assert.Same(far, hits[1].Collider);
        Assert.Equal(1.5f, hits[0].Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), hits[0].Point);

        // The predicate keeps a collider by returning true. With the near box refused, the far one
        // moves up to index 0, so refused hits leave no gap in the buffer.
        count = f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hits, filter: static c => c.Name != "Near");
        Assert.Equal(1, count);
        Assert.Same(far, hits[0].Collider);

        count = f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hits, includeTriggers: true);
        Assert.Equal(3, count);
        Assert.Same(trigger, hits[1].Collider);

        // A ray of length 3 reaches the near face at 1.5 but not the far one at 5.5, so one hit
        // remains.
        Assert.Equal(1, f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 3f, hits));
    }

    /// <summary>
    /// At x = 0.6 a plain ray would miss the boxes, whose sides end at 0.5. The sphere of radius
    /// 0.3 touches the edge 0.1 to its side when its centre is sqrt(0.09 - 0.01) = sqrt(0.08) short
    /// of the face, about 1.22 along the path.
    /// </summary>
    [Fact]
    public void SphereCastAll_WithTriggers_ReportsEveryColliderNearestFirst()
    {
        using var f = Row(out var near, out var trigger, out var far);
        var hits = f.World.SphereCastAll(new Vector3(0.6f, 0f, 0f), 0.3f, Vector3.UnitZ, 40f, includeTriggers: true);

        Assert.Equal([near, trigger, far], hits.Select(h => (Collider)h.Collider));
        Assert.Equal(1.5f - MathF.Sqrt(0.08f), hits[0].Distance, 2);
        Assert.Empty(f.World.SphereCastAll(new Vector3(3f, 0f, 0f), 0.3f, Vector3.UnitZ, 40f, includeTriggers: true));
    }

    /// <summary>
    /// The sphere around z = 3 lies 0.5 from both the near box and the trigger, and 2.5 from the
    /// far box, out of its reach of 1.2. The mask clears bit 4, the near box's layer, which leaves
    /// the trigger.
    /// </summary>
    [Fact]
    public void OverlapSphere_FindsOverlappingColliders_ByTriggerFlagAndLayerMask()
    {
        using var f = Row(out var near, out var trigger, out _);
        near.GameObject.Layer = 4;

        Assert.Equal([near], f.World.OverlapSphere(new Vector3(0f, 0f, 3f), 1.2f));
        Assert.Equal(2, f.World.OverlapSphere(new Vector3(0f, 0f, 3f), 1.2f, includeTriggers: true).Length);
        Assert.Equal([trigger], f.World.OverlapSphere(new Vector3(0f, 0f, 3f), 1.2f, layerMask: ~(1 << 4), includeTriggers: true));
        Assert.Empty(f.World.OverlapSphere(new Vector3(0f, 5f, 3f), 1.2f, includeTriggers: true));
    }

    /// <summary>
    /// Each row holds a shape, a query point and the expected answer. The box is scaled to half
    /// extents (1, 0.5, 1), and a point inside it comes back unchanged. The capsule's height of 3
    /// includes its caps, so its tip is at 1.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestPoints => new()
    {
        { "box", new Vector3(3f, 0.2f, 0f), new Vector3(1f, 0.2f, 0f) },
        { "box", new Vector3(3f, 3f, 0f), new Vector3(1f, 0.5f, 0f) },
        { "box", new Vector3(0.1f, 0.1f, 0.1f), new Vector3(0.1f, 0.1f, 0.1f) },
        { "sphere", new Vector3(0f, 5f, 0f), new Vector3(0f, 1f, 0f) },
        { "capsule", new Vector3(3f, 0.4f, 0f), new Vector3(0.5f, 0.4f, 0f) },
        { "capsule", new Vector3(0f, 5f, 0f), new Vector3(0f, 1.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void ClosestPoint_OnScaledShapes_MatchesTheGeometry(string kind, Vector3 query, Vector3 expected)
    {
        using var f = new PhysicsFixture();
        var go = f.Create(kind, Vector3.Zero);
        go.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        Collider collider = kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
        // Only the box keeps the uneven scale. The other shapes go back to scale one and are sized
        // by their own fields, after the component was added and with no step before the query.
        if (collider is SphereCollider sphere)
        {
            go.Transform.LocalScale = Vector3.One;
            sphere.radius = 1f;
        }
        else if (collider is CapsuleCollider capsule)
        {
            go.Transform.LocalScale = Vector3.One;
            capsule.radius = 0.5f;
            capsule.height = 3f;
        }

        var point = collider.ClosestPoint(query);

        Assert.True(Vector3.Distance(expected, point) < 1e-4f, $"{point} instead of {expected}");
    }

    [Fact]
    public void ColliderRaycast_HitsOnlyThatCollider_AndBoundsFollowScale()
    {
        using var f = Row(out var near, out _, out var far);
        Assert.True(far.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(5.5f, hit.Distance, 3);
        // The near face is at 5.5, so a ray of length 5 falls short. Near and Zone stand in the
        // way of both rays and must not count.
        Assert.False(far.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, out _));

        near.Transform.LocalScale = new Vector3(1f, 4f, 1f);
        f.Steps(1);

        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), near.Bounds.Extents);
        // At y = 1.8 the ray passes over the unscaled boxes, which end at 0.5, and meets only the
        // one stretched to a half height of 2.
        Assert.True(f.World.Raycast(new Vector3(0f, 1.8f, 0f), Vector3.UnitZ, out hit));
        Assert.Same(near, hit.Collider);
    }

    public enum QueryKind
    {
        Ray,
        SphereCast,
        Overlap,
    }

    /// <summary>
    /// Returns the number of hits from one kind of query, so the same test body serves all three.
    /// The overlap sphere spans z = 1 to 3 and so reaches the near box alone, hence its expected
    /// count of 1.
    /// </summary>
    private static int Query(PhysicsFixture f, QueryKind kind, Func<Collider, bool>? filter)
    {
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        return kind switch
        {
            QueryKind.Ray => f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hits, filter: filter),
            QueryKind.SphereCast => f.World.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, 100f, hits, filter: filter),
            _ => f.World.OverlapSphere(new Vector3(0f, 0f, 2f), 1f, found, filter: filter),
        };
    }

    [Theory]
    [InlineData(QueryKind.Ray, 2)]
    [InlineData(QueryKind.SphereCast, 2)]
    [InlineData(QueryKind.Overlap, 1)]
    public void FilterThatThrows_FailsItsOwnQueryOnly_LaterQueriesWork(QueryKind kind, int expected)
    {
        using var f = Row(out _, out _, out _);

        Assert.Throws<InvalidOperationException>(() => Query(f, kind, static _ => throw new InvalidOperationException("broken filter")));

        // Repeating the query with no filter, then stepping, shows that the exception left no lock
        // or half-filled state behind that would spoil later work.
        Assert.Equal(expected, Query(f, kind, null));
        f.Steps(1);
    }

    [Fact]
    public void NonAllocatingQueriesAndSteadySteps_AllocateNothing()
    {
        using var f = Row(out _, out _, out _);
        var knife = f.Box("Knife", new Vector3(0f, 0f, -1f), new Vector3(0.05f, 0.05f, 0.3f), trigger: true);
        var body = PhysicsFixture.Body(knife.GameObject, gravity: false);
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        Func<Collider, bool> filter = static c => c.Name != "Near";
        // Buffers and filter are made once outside, so each round costs only what the engine
        // itself allocates. Setting the velocity each time keeps the knife moving 0.02 units per
        // step.
        void Work()
        {
            body.Velocity = new Vector3(0f, 0f, 1f);
            f.World.Step(0.02f);
            f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, hits, filter: filter);
            f.World.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, 40f, hits, includeTriggers: true);
            f.World.OverlapSphere(new Vector3(0f, 0f, 3f), 1.2f, found, includeTriggers: true);
        }

        for (var i = 0; i < 50; i++)
        {
            Work();
        }

        Assert.Equal(0, AllocationProbe.LeastAllocated(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                Work();
            }
        }));
    }

    /// <summary>
    /// The hull is a unit cube with one corner at the origin. Were it recentred on its middle
    /// without making up for the shift, its top would sit at 0.5 instead of 1 and its lower corner
    /// at -0.5.
    /// </summary>
    [Fact]
    public void MeshCollider_OffCentreHull_StaysWhereItsVerticesAre()
    {
        using var f = new PhysicsFixture();
        var mesh = f.Create("Crate", Vector3.Zero).AddComponent<MeshCollider>();
        mesh.vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f), new(1f, 0f, 1f), new(0f, 1f, 1f), new(1f, 1f, 1f)];
        f.Steps(1);

        Assert.True(f.World.Raycast(new Vector3(0.5f, 5f, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), mesh.ClosestPoint(new Vector3(0.5f, 3f, 0.5f)), new Vector3Comparer());
        Assert.Equal(Vector3.Zero, mesh.Bounds.Min);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
