/*
 * Builds one scene twice, once from engine objects and components and once as bodies in a bare
 * Jitter2 world, and times a single step of each. Setup places both from the same home functions,
 * so a layout change there moves both, while the box sizes are written out twice and must be kept
 * equal by hand. Each side has its own clock, body lists and drive method: AnimateLayer must run
 * before LayerStep and DriveBare before BareJitterStep, because the drive sets the poses and
 * velocities that the step consumes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Physics;

namespace Slowblade.Bench.Physics;

/// <summary>
/// One 0.02 s step of a busy level: 30 enemies of 11 animated kinematic bones, 90 knives flying
/// at 80 units/s as dynamic triggers, 20 crates on a floor. The layer's step (kinematic follow,
/// solver, write-back, swept trigger pass, events) is measured against the same scene built
/// straight on Jitter2. Each measured call is one step; the game's side of a frame (animating the
/// bones, steering the knives) runs before it, unmeasured, in the iteration setup.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 200, iterationCount: 600, invocationCount: 1)]
public class PhysicsStepBenchmark
{
    private const float Step = 0.02f;
    private const int Enemies = 30;
    private const int BonesPerEnemy = 11;
    private const int Knives = 90;
    private const int Crates = 20;
    /// <summary>
    /// One step carries a knife 80 × 0.02 = 1.6 units, over five times its 0.3 length.
    /// </summary>
    private const float KnifeSpeed = 80f;

    private GameEngine engine = null!;
    private PhysicsWorld physics = null!;
    private readonly List<Transform> enemyRoots = new();
    private readonly List<Transform> bones = new();
    private readonly List<Rigidbody> knives = new();
    private float layerTime;

    private World bare = null!;
    private readonly List<RigidBody> bareBones = new();
    /// <summary>
    /// Runs parallel to bareBones: entry i is the resting world position of body i, kept because a
    /// bare body has no parent transform to derive it from.
    /// </summary>
    private readonly List<Vector3> bareBoneHomes = new();
    private readonly List<RigidBody> bareKnives = new();
    private float bareTime;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine();
        physics = engine.Physics;
        var scene = engine.Scene;
        var floor = scene.CreateObject("Floor").AddComponent<BoxCollider>();
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.size = new Vector3(60f, 1f, 80f);
        for (var e = 0; e < Enemies; e++)
        {
            var root = scene.CreateObject("Enemy");
            root.Transform.Position = EnemyHome(e);
            enemyRoots.Add(root.Transform);
            for (var b = 0; b < BonesPerEnemy; b++)
            {
                var bone = scene.CreateObject("Bone", root.Transform);
                bone.Transform.LocalPosition = BoneOffset(b);
                var body = bone.AddComponent<Rigidbody>();
                // Kinematic bones take their motion from the transforms AnimateLayer sets, not
                // from gravity or contacts.
                body.isKinematic = true;
                bone.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.35f, 0.2f);
                bones.Add(bone.Transform);
            }
        }

        for (var k = 0; k < Knives; k++)
        {
            var knife = scene.CreateObject("Knife");
            knife.Transform.Position = KnifeHome(k);
            var collider = knife.AddComponent<BoxCollider>();
            collider.size = new Vector3(0.05f, 0.05f, 0.3f);
            collider.isTrigger = true;
            var body = knife.AddComponent<Rigidbody>();
            body.useGravity = false;
            knives.Add(body);
        }

        for (var c = 0; c < Crates; c++)
        {
            var crate = scene.CreateObject("Crate");
            crate.Transform.Position = CrateHome(c);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
            crate.AddComponent<Rigidbody>();
        }

        bare = new World { BroadPhaseFilter = new KnifeFilter() };
        var bareFloor = bare.CreateRigidBody();
        bareFloor.AddShape(new BoxShape(60f, 1f, 80f));
        bareFloor.Position = new JVector(0f, -0.5f, 0f);
        bareFloor.MotionType = MotionType.Static;
        for (var e = 0; e < Enemies; e++)
        {
            for (var b = 0; b < BonesPerEnemy; b++)
            {
                var body = bare.CreateRigidBody();
                body.AddShape(new BoxShape(0.2f, 0.35f, 0.2f));
                // The roots are neither turned nor scaled, so this plain sum equals the world
                // position the layer's bone gets through its parent.
                var home = EnemyHome(e) + BoneOffset(b);
                body.Position = new JVector(home.X, home.Y, home.Z);
                body.MotionType = MotionType.Kinematic;
                bareBones.Add(body);
                bareBoneHomes.Add(home);
            }
        }

        for (var k = 0; k < Knives; k++)
        {
            var body = bare.CreateRigidBody();
            body.AddShape(new BoxShape(0.05f, 0.05f, 0.3f));
            var home = KnifeHome(k);
            body.Position = new JVector(home.X, home.Y, home.Z);
            body.AffectedByGravity = false;
            body.Tag = KnifeFilter.KnifeTag;
            // Ten years of required rest keeps Jitter2 from putting a knife to sleep during the
            // run.
            body.DeactivationTime = TimeSpan.FromDays(3650);
            bareKnives.Add(body);
        }

        for (var c = 0; c < Crates; c++)
        {
            var body = bare.CreateRigidBody();
            body.AddShape(new BoxShape(0.6f));
            var home = CrateHome(c);
            body.Position = new JVector(home.X, home.Y, home.Z);
        }

        // Advances both worlds by 2 simulated seconds before measuring, so crates have time to
        // settle and contacts exist. Each world is driven just before its own step, in the same
        // order as during the measured iterations.
        for (var i = 0; i < 100; i++)
        {
            AnimateLayer();
            LayerStep();
            DriveBare();
            BareJitterStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => bare.Step(Step, multiThread: false);

    [Benchmark]
    public void LayerStep() => physics.Step(Step);

    /// <summary>
    /// Gives bones and knives the velocities for the next bare step. The target name ties it to
    /// BareJitterStep, so its cost stays out of that measurement.
    /// </summary>
    [IterationSetup(Target = nameof(BareJitterStep))]
    public void DriveBare()
    {
        bareTime += Step;
        var sway = MathF.Sin(bareTime * 3f);
        // Derivative of the sway: sin(3t) changes at 3·cos(3t) per second.
        var swayRate = MathF.Cos(bareTime * 3f) * 3f;
        for (var i = 0; i < bareBones.Count; i++)
        {
            var body = bareBones[i];
            var home = bareBoneHomes[i];
            var target = home + new Vector3(0f, 0f, sway);
            var position = body.Position;
            // Distance to the target divided by the step length, so one step lands the bone on it:
            // 0.06 units away gives 3 units/s, and 3 × 0.02 = 0.06. Measuring from the current
            // position stops errors from adding up.
            body.Velocity = new JVector(target.X - position.X, target.Y - position.Y, target.Z - position.Z) * (1f / Step);
            // Rate of the tilt 0.3·sin(3t) that AnimateLayer sets as a rotation.
            body.AngularVelocity = new JVector(swayRate * 0.3f, 0f, 0f);
        }

        for (var i = 0; i < bareKnives.Count; i++)
        {
            var body = bareKnives[i];
            // A knife starting at z = -5 passes 40 after 29 steps and then returns to its own
            // start, which keeps the knives streaming through the crowd.
            if (body.Position.Z > 40f)
            {
                var home = KnifeHome(i);
                body.Position = new JVector(home.X, home.Y, home.Z);
            }

            body.Velocity = new JVector(0f, 0f, KnifeSpeed);
        }

    }

    /// <summary>
    /// Poses the engine's scene for the next LayerStep with the same sway, tilt and knife recycling
    /// as DriveBare, but through transforms for the enemies.
    /// </summary>
    [IterationSetup(Target = nameof(LayerStep))]
    public void AnimateLayer()
    {
        layerTime += Step;
        var sway = MathF.Sin(layerTime * 3f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, sway * 0.3f);
        for (var e = 0; e < enemyRoots.Count; e++)
        {
            // Moving the root carries its bones along as children, so only their rotation is set
            // below.
            enemyRoots[e].Position = EnemyHome(e) + new Vector3(0f, 0f, sway);
        }

        for (var b = 0; b < bones.Count; b++)
        {
            bones[b].LocalRotation = tilt;
        }

        for (var k = 0; k < knives.Count; k++)
        {
            var knife = knives[k];
            if (knife.Transform.Position.Z > 40f)
            {
                knife.Transform.Position = KnifeHome(k);
            }

            knife.Velocity = new Vector3(0f, 0f, KnifeSpeed);
        }
    }

    /// <summary>
    /// Six enemies to a row, rows 4 apart: e = 7 gives column 1, row 1, so (-4.5, 0, 12).
    /// </summary>
    private static Vector3 EnemyHome(int e) => new(((e % 6) * 3f) - 7.5f, 0f, 8f + ((e / 6) * 4f));

    /// <summary>
    /// Three bones across, stacked 0.4 apart: b = 10 gives (0, 1.5, 0), the lone bone on top.
    /// </summary>
    private static Vector3 BoneOffset(int b) => new(((b % 3) - 1) * 0.25f, 0.3f + ((b / 3) * 0.4f), 0f);

    /// <summary>
    /// k = 20 gives x = 2 - 8.5 = -6.5, y = 0.75 and z = -5 - 6 × 2.3 = -18.8. The remainder by 7
    /// staggers the depths.
    /// </summary>
    private static Vector3 KnifeHome(int k) => new(((k % 18) * 1f) - 8.5f, 0.4f + ((k / 18) * 0.35f), -5f - ((k % 7) * 2.3f));

    /// <summary>
    /// The height 0.3 is half a crate, so it starts resting on the floor's top at y = 0.
    /// </summary>
    private static Vector3 CrateHome(int c) => new(((c % 10) * 1.5f) - 7f, 0.3f, -10f - ((c / 10) * 2f));

    /// <summary>
    /// Drops pairs that involve a knife before contacts are made, so bare knives pass through
    /// bodies without pushing them, as triggers do.
    /// </summary>
    private sealed class KnifeFilter : IBroadPhaseFilter
    {
        public static readonly object KnifeTag = new();

        /// <summary>
        /// True keeps the pair. Proxies that are not body shapes are kept, and tags are compared by
        /// reference, so the shared KnifeTag object itself must be assigned.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
                || (a.RigidBody.Tag != KnifeTag && b.RigidBody.Tag != KnifeTag);
    }
}
