using System.Numerics;
using World = Jitter2.World;
using Logger = Slowblade.Engine.Logging.Logger;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Physics;

/// <summary>
/// The physics world of one engine, over Jitter2. The game advances it itself with
/// <see cref="Step"/> (from a fixed update); nothing steps it otherwise. A step runs: kinematic
/// bodies follow their transforms → the solver → dynamic bodies write their pose back → the
/// trigger pass (swept for moving triggers) → trigger and collision events. Events are dispatched
/// after the step, so handlers may create, destroy, re-parent, deactivate and teleport. Main thread
/// only; single-threaded solving by default so runs are reproducible. A steady-state step and the
/// non-allocating queries allocate nothing.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    private static readonly TimeSpan sleeplessTime = TimeSpan.FromDays(3650);

    private readonly World world;
    private readonly Logger log;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<ConstantForce> constantForces = new();
    private readonly List<RagdollJoint> joints = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly int[] layerMasks = new int[32];
    private readonly HashSet<long> ignoredPairs = new();
    private readonly Dictionary<long, int> jointedBodies = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly List<PhysicsEvent> events = new(TriggerPairCapacity);
    private readonly List<Collider> resolveQueue = new(256);
    private readonly Action<Arbiter> beginCollide;
    private TimeSpan defaultDeactivationTime;
    private bool jointsPending;
    private bool stepping;
    private bool dispatching;
    private bool disposed;

    public PhysicsWorld(Logger log)
    {
        this.log = log;
        world = new World();
        var filter = new ContactFilter(this, world.NarrowPhaseFilter);
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        world.DynamicTree.Filter = ContactFilter.MayPair;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        Array.Fill(layerMasks, AllLayers);
        beginCollide = OnBeginCollide;
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>World gravity, units per second squared. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJitter();
    }

    /// <summary>Solve with Jitter's worker threads; off by default so that runs are reproducible.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Length of the step being run, or of the last one (seconds of scaled time).</summary>
    public float CurrentStep { get; private set; } = Time.GameTime.DefaultFixedDeltaTime;

    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count;

    internal World JitterWorld => world;

    /// <summary>
    /// Advances the world by <paramref name="deltaTime"/> seconds (0.0002–0.02 is the tested range)
    /// and dispatches the step's events. A non-positive or non-finite length does nothing; a call
    /// from inside an event handler is refused with a logged error.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (disposed || !(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        if (stepping || dispatching)
        {
            log.Error("PhysicsWorld.Step was called from inside a physics step or event handler; ignored.");
            return;
        }

        stepping = true;
        CurrentStep = deltaTime;
        try
        {
            Synchronize(checkShapes: true);
            for (var i = 0; i < constantForces.Count; i++)
            {
                var c = constantForces[i];
                var body = c.GameObject.GetComponent<Rigidbody>();
                if (body is not null && body.jitter is not null)
                {
                    body.pendingForce += c.force;
                    body.pendingTorque += c.torque;
                }
            }

            for (var i = 0; i < bodies.Count; i++)
            {
                PreStep(bodies[i], deltaTime);
            }

            PrepareColliders();
            began.Clear();
            beganKeys.Clear();
            world.Step(deltaTime, MultiThreaded);
            for (var i = 0; i < bodies.Count; i++)
            {
                PostStep(bodies[i]);
            }

            RewriteNestedBodies();

            CollectContacts();
            RunTriggerPass();
            StepCount++;
        }
        finally
        {
            stepping = false;
        }

        Dispatch();
    }

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> (0–31) collide and meet in the trigger pass.</summary>
    public bool GetLayerCollision(int a, int b) => (layerMasks[a & 31] & (1 << (b & 31))) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }
        else
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
    }

    /// <summary>
    /// Stops (or restarts) contacts and trigger overlaps between two colliders. The ruling is kept
    /// by identity, so it holds while either collider is inactive and after it comes back.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey(a.InstanceId, b.InstanceId);
        if (ignore)
        {
            ignoredPairs.Add(key);
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.InstanceId, b.InstanceId));

    /// <summary>Forgets every ignored pair that involves <paramref name="collider"/> (call when it is gone for good).</summary>
    public void ForgetIgnoredPairs(Collider collider)
    {
        var id = (uint)collider.InstanceId;
        ignoredPairs.RemoveWhere(k => (uint)k == id || (uint)(k >> 32) == id);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        world.Dispose();
    }

    internal bool AreJointed(Rigidbody? a, Rigidbody? b)
        => jointedBodies.Count > 0 && a is not null && b is not null && jointedBodies.ContainsKey(PairKey(a.InstanceId, b.InstanceId));

    internal static long PairKey(int a, int b)
    {
        var low = (uint)Math.Min(a, b);
        var high = (uint)Math.Max(a, b);
        return ((long)high << 32) | low;
    }

    internal bool CanMeet(Collider a, Collider b)
        => GetLayerCollision(a.GameObject.Layer, b.GameObject.Layer)
            && (ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a.InstanceId, b.InstanceId)));

    private void Dispatch()
    {
        if (events.Count == 0)
        {
            return;
        }

        dispatching = true;
        try
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                switch (e.Kind)
                {
                    case PhysicsEventKind.CollisionEnter:
                        DeliverCollision(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity);
                        DeliverCollision(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity);
                        break;
                    default:
                        DeliverTrigger(e.Kind, e.A, e.B);
                        DeliverTrigger(e.Kind, e.B, e.A);
                        break;
                }
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void DeliverTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        if (!self.IsAlive() || !other.IsAlive())
        {
            return;
        }

        DeliverTrigger(kind, self.GameObject, other);
        var body = self.body;
        if (body.IsAlive() && body.GameObject != self.GameObject && self.IsAlive() && other.IsAlive())
        {
            DeliverTrigger(kind, body.GameObject, other);
        }
    }

    private void DeliverTrigger(PhysicsEventKind kind, GameObject target, Collider other)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ITriggerHandler handler || !c.IsActiveAndEnabled || !other.IsAlive())
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                        handler.OnTriggerEnter(other);
                        break;
                    case PhysicsEventKind.TriggerStay:
                        handler.OnTriggerStay(other);
                        break;
                    default:
                        handler.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                log.Exception(ex, c);
            }
        }
    }

    private void DeliverCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!self.IsAlive() || !other.IsAlive())
        {
            return;
        }

        var collision = new Collision(self, other, point, normal, relativeVelocity);
        DeliverCollision(self.GameObject, collision);
        var body = self.body;
        if (body.IsAlive() && body.GameObject != self.GameObject)
        {
            DeliverCollision(body.GameObject, collision);
        }
    }

    private void DeliverCollision(GameObject target, Collision collision)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ICollisionHandler handler || !c.IsActiveAndEnabled || !collision.Collider.IsAlive())
            {
                continue;
            }

            try
            {
                handler.OnCollisionEnter(collision);
            }
            catch (Exception ex)
            {
                log.Exception(ex, c);
            }
        }
    }

    private static Vector3 SafeAxisAngle(Quaternion delta)
    {
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var s = MathF.Sqrt(MathF.Max(1f - (delta.W * delta.W), 0f));
        if (s < 1e-7f)
        {
            return new Vector3(delta.X, delta.Y, delta.Z) * 2f;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / s);
    }
}
