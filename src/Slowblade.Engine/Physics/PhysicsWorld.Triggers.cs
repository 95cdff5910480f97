using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for a volley: a world's first knives in flight, and the step where they reach a whole
    // crowd and touch several limbs each, should not grow these mid-play.
    private const int TriggerPairCapacity = 512;

    private readonly List<TriggerPair> previousPairs = new(TriggerPairCapacity);
    private readonly List<TriggerPair> currentPairs = new(TriggerPairCapacity);
    private readonly HashSet<long> previousKeys = new(TriggerPairCapacity);
    private readonly HashSet<long> currentKeys = new(TriggerPairCapacity);
    private readonly List<Collider> movingSolids = new();
    private RigidBodyShape? sweepInner;
    private JQuaternion sweepRotation;
    private JVector sweepPosition;
    private JVector sweepDirection;
    private float sweepLength;
    private Vector3 sweepFrom;
    private Vector3 sweepTravel;
    private float sweepReach;

    /// <summary>
    /// Finds every trigger pair touching during the step just solved. Moving triggers sweep from
    /// their previous pose to the current one, so a knife that crosses a thin limb within one step
    /// still meets it; the solver never sees kinematic–kinematic or kinematic–static pairs, so this
    /// pass is ours for every motion type. Pairs whose two sides did not move keep their state.
    /// </summary>
    private void RunTriggerPass()
    {
        movingSolids.Clear();
        var anyTrigger = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            UpdatePose(c);
            anyTrigger |= c.builtTrigger;
            if (c.moved && !c.builtTrigger && c.shape is not null)
            {
                movingSolids.Add(c);
            }
        }

        currentPairs.Clear();
        currentKeys.Clear();
        if (anyTrigger || previousPairs.Count > 0)
        {
            for (var i = 0; i < previousPairs.Count; i++)
            {
                var p = previousPairs[i];
                if (!p.A.moved && !p.B.moved && StillPairs(p.A, p.B))
                {
                    AddPair(p.A, p.B);
                }
            }

            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.builtTrigger || c.shape is null || c.innerShape is null)
                {
                    continue;
                }

                if (c.moved)
                {
                    SweepTrigger(c);
                }
                else if (movingSolids.Count > 0)
                {
                    MeetMovingSolids(c);
                }
            }
        }

        for (var i = 0; i < currentPairs.Count; i++)
        {
            var p = currentPairs[i];
            var kind = previousKeys.Contains(p.Key) ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter;
            events.Add(new PhysicsEvent(kind, p.A, p.B, default, default, default));
        }

        for (var i = 0; i < previousPairs.Count; i++)
        {
            var p = previousPairs[i];
            if (!currentKeys.Contains(p.Key) && Registered(p.A) && Registered(p.B))
            {
                events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A, p.B, default, default, default));
            }
        }

        previousPairs.Clear();
        previousPairs.AddRange(currentPairs);
        previousKeys.Clear();
        for (var i = 0; i < currentPairs.Count; i++)
        {
            previousKeys.Add(currentPairs[i].Key);
        }

    }

    private static bool Registered(Collider c) => c.worldIndex >= 0 && c.shape is not null && c.IsAlive();

    private bool StillPairs(Collider a, Collider b)
        => Registered(a) && Registered(b) && (a.builtTrigger || b.builtTrigger) && a.body != b.body && CanMeet(a, b);

    private void AddPair(Collider a, Collider b)
    {
        var key = PairKey(a.InstanceId, b.InstanceId);
        if (currentKeys.Add(key))
        {
            currentPairs.Add(new TriggerPair(a, b, key));
        }
    }

    private static void UpdatePose(Collider c)
    {
        var shape = c.shape;
        var host = c.body?.jitter ?? c.staticBody;
        if (shape is null || host is null)
        {
            c.moved = false;
            return;
        }

        // The pose the last pass ended with is where this step's sweep starts.
        c.previousPosition = c.currentPosition;
        c.previousRotation = c.currentRotation;
        var hostRotation = host.Orientation.ToNumerics();
        c.currentPosition = host.Position.ToNumerics() + Vector3.Transform(shape.Translation.ToNumerics(), hostRotation);
        c.currentRotation = hostRotation * c.builtRotation;
        if (!c.hasPose)
        {
            c.hasPose = true;
            c.previousPosition = c.currentPosition;
            c.previousRotation = c.currentRotation;
            c.fresh = true;
        }

        // A collider new to the pass is tested where it stands, as if it had just arrived.
        c.moved = c.fresh || c.currentPosition != c.previousPosition || c.currentRotation != c.previousRotation;
        c.fresh = false;
    }

    /// <summary>Takes the pose of a collider new to the world before the solver moves it, so its first step is swept too.</summary>
    private static void CaptureNewPose(Collider c) => UpdatePose(c);

    private void SweepTrigger(Collider trigger)
    {
        var displacement = trigger.currentPosition - trigger.previousPosition;
        if (displacement.LengthSquared() < 1e-12f)
        {
            // A turn in place: a vanishing sweep still reports what the shape overlaps now.
            displacement = new Vector3(0f, 1e-5f, 0f);
        }

        BeginQuery(trigger, AllLayers, includeTriggers: true, filter: null);
        var inner = trigger.innerShape!;
        var rotation = trigger.currentRotation.ToJitter();
        var position = trigger.previousPosition.ToJitter();
        var direction = displacement.ToJitter();
        var end = trigger.currentPosition.ToJitter();
        inner.CalculateBoundingBox(in rotation, in position, out var from);
        inner.CalculateBoundingBox(in rotation, in end, out var to);
        // The margin covers other bodies' boxes, which the solver may have left a little behind their pose.
        var margin = new JVector(0.1f);
        queryBox = new JBoundingBox(JVector.Min(in from.Min, in to.Min) - margin, JVector.Max(in from.Max, in to.Max) + margin);
        queryBoxActive = true;
        // Candidates come from a box query of the swept volume and a tight box test; the exact
        // sweep then runs on support structs, specialised for both primitives (no virtual calls).
        sweepInner = inner;
        sweepRotation = rotation;
        sweepPosition = position;
        sweepDirection = direction;
        sweepLength = displacement.Length();
        sweepFrom = trigger.previousPosition;
        sweepTravel = displacement;
        sweepReach = BoundingRadius(inner);
        var sink = new CandidateSink(this);
        try
        {
            world.DynamicTree.Query(ref sink, in queryBox);
        }
        catch
        {
            sweepInner = null;
            EndQuery();
            throw;
        }

        sweepInner = null;
        var hits = CollectionsMarshal.AsSpan(queryHits);
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        for (var i = 0; i < hits.Length; i++)
        {
            var other = hits[i].Collider;
            if (hits[i].Distance > 0f || !previousKeys.Contains(PairKey(trigger.InstanceId, other.InstanceId)) || OverlapsNow(trigger, other))
            {
                AddPair(trigger, other);
            }
        }

        EndQuery();
    }

    private void MeetMovingSolids(Collider trigger)
    {
        var triggerInner = trigger.innerShape!;
        var triggerBox = trigger.shape!.WorldBoundingBox;
        var triggerRotation = trigger.currentRotation.ToJitter();
        var triggerPosition = trigger.currentPosition.ToJitter();
        for (var i = 0; i < movingSolids.Count; i++)
        {
            var solid = movingSolids[i];
            if (solid.body is not null && solid.body == trigger.body)
            {
                continue;
            }

            var box = solid.shape!.WorldBoundingBox;
            var displacement = (solid.currentPosition - solid.previousPosition).ToJitter();
            var back = -displacement;
            var zeroVector = JVector.Zero;
            var swept = new JBoundingBox(box.Min + JVector.Min(in back, in zeroVector), box.Max + JVector.Max(in back, in zeroVector));
            if (JBoundingBox.Disjoint(in swept, in triggerBox) || !CanMeet(trigger, solid) || currentKeys.Contains(PairKey(trigger.InstanceId, solid.InstanceId)))
            {
                continue;
            }

            var solidInner = solid.innerShape!;
            var solidRotation = solid.currentRotation.ToJitter();
            var solidFrom = solid.previousPosition.ToJitter();
            var zero = JVector.Zero;
            if (NarrowPhase.Sweep(in solidInner, in triggerInner, in solidRotation, in triggerRotation, in solidFrom, in triggerPosition, in displacement, in zero, out _, out _, out _, out var lambda)
                && lambda <= 1f
                && (lambda > 0f || !previousKeys.Contains(PairKey(trigger.InstanceId, solid.InstanceId)) || OverlapsNow(trigger, solid)))
            {
                AddPair(trigger, solid);
            }
        }
    }

    internal void TestSweepCandidate(IDynamicTreeProxy proxy)
    {
        if (!SweepPre(proxy) || proxy is not ColliderShape candidate || sweepInner is null)
        {
            return;
        }

        if (!MayMeetSweep(candidate))
        {
            return;
        }

        var lambda = 0f;
        var hit = sweepInner switch
        {
            BoxShape box => SweepAgainst(SupportPrimitives.CreateBox(box.Size * 0.5f), candidate, in sweepRotation, in sweepPosition, in sweepDirection, out lambda),
            SphereShape sphere => SweepAgainst(SupportPrimitives.CreateSphere(sphere.Radius), candidate, in sweepRotation, in sweepPosition, in sweepDirection, out lambda),
            CapsuleShape capsule => SweepAgainst(SupportPrimitives.CreateCapsule(capsule.Radius, capsule.Length * 0.5f), candidate, in sweepRotation, in sweepPosition, in sweepDirection, out lambda),
            _ => candidate.Sweep(in sweepInner, in sweepRotation, in sweepPosition, in sweepDirection, out _, out _, out _, out lambda),
        };

        if (hit && lambda <= 1f)
        {
            queryHits.Add(new RaycastHit(candidate.Owner, default, default, MathF.Max(lambda, 0f) * sweepLength));
        }
    }

    /// <summary>
    /// False only when the candidate's bounding sphere stays clear of the sweeping shape's all
    /// along the sweep, so the exact sweep would miss: a box test lets through every limb near
    /// a knife's path (more on a slanted one), and this rejects most of them for a few
    /// multiplications. Shapes without a known bound always go on to the exact sweep.
    /// </summary>
    private bool MayMeetSweep(ColliderShape candidate)
    {
        var reach = BoundingRadius(candidate.OriginalShape);
        if (!float.IsFinite(reach) || !float.IsFinite(sweepReach))
        {
            return true;
        }

        var centre = candidate.Owner.currentPosition;
        var along = sweepTravel.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(centre - sweepFrom, sweepTravel) / sweepTravel.LengthSquared(), 0f, 1f) : 0f;
        var gap = sweepReach + reach + SweepSlack;
        return Vector3.DistanceSquared(centre, sweepFrom + (sweepTravel * along)) <= gap * gap;
    }

    // Covers the exact sweep's own tolerance, so the bound never rejects what it would report.
    private const float SweepSlack = 0.01f;

    /// <summary>The radius of a sphere about the shape's centre that holds it; infinite when not known.</summary>
    private static float BoundingRadius(Shape shape) => shape switch
    {
        BoxShape box => (box.Size * 0.5f).Length(),
        SphereShape sphere => sphere.Radius,
        CapsuleShape capsule => capsule.Radius + (capsule.Length * 0.5f),
        _ => float.PositiveInfinity,
    };

    /// <summary>
    /// A sweep that only touches at its start means the pair was already touching; it goes on
    /// only if the two still overlap where the step left them, so an exit is not a step late.
    /// </summary>
    private static bool OverlapsNow(Collider a, Collider b)
    {
        var innerA = a.innerShape!;
        var innerB = b.innerShape!;
        var rotationA = a.currentRotation.ToJitter();
        var rotationB = b.currentRotation.ToJitter();
        var positionA = a.currentPosition.ToJitter();
        var positionB = b.currentPosition.ToJitter();
        return NarrowPhase.Overlap(in innerA, in innerB, in rotationA, in rotationB, in positionA, in positionB);
    }

    /// <summary>An exact sweep of a primitive against a candidate collider, specialised on both supports where the candidate is a primitive too.</summary>
    private static bool SweepAgainst<TSupport>(TSupport support, ColliderShape candidate, in JQuaternion rotation, in JVector position, in JVector direction, out float lambda)
        where TSupport : struct, ISupportMappable
    {
        var other = candidate.Owner;
        var otherRotation = other.currentRotation.ToJitter();
        var otherPosition = other.currentPosition.ToJitter();
        var still = JVector.Zero;
        switch (candidate.OriginalShape)
        {
            case BoxShape box:
                var boxSupport = SupportPrimitives.CreateBox(box.Size * 0.5f);
                return NarrowPhase.Sweep(in support, in boxSupport, in rotation, in otherRotation, in position, in otherPosition, in direction, in still, out _, out _, out _, out lambda);
            case SphereShape sphere:
                var sphereSupport = SupportPrimitives.CreateSphere(sphere.Radius);
                return NarrowPhase.Sweep(in support, in sphereSupport, in rotation, in otherRotation, in position, in otherPosition, in direction, in still, out _, out _, out _, out lambda);
            case CapsuleShape capsule:
                var capsuleSupport = SupportPrimitives.CreateCapsule(capsule.Radius, capsule.Length * 0.5f);
                return NarrowPhase.Sweep(in support, in capsuleSupport, in rotation, in otherRotation, in position, in otherPosition, in direction, in still, out _, out _, out _, out lambda);
            default:
                return candidate.Sweep(in support, in rotation, in position, in direction, out _, out _, out _, out lambda);
        }
    }
}
