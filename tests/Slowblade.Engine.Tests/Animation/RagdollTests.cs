/*
 * Switches animated figures to ragdolls and back, and checks what the bodies receive. Two tests
 * put a recording body on each bone, which isolates the hand-over of flags, velocities and
 * impulses from any simulation. The last test adds none, so the ragdoll supplies real rigid
 * bodies, which then fall onto a floor. In the tests that move, a Walker shifts the root for some
 * frames first, because the ragdoll has to pick up its speed from that motion.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Testing.Animation;
using Slowblade.Testing.Physics;

namespace Slowblade.Engine.Tests.Animation;

public sealed class RagdollTests
{
    /// <summary>
    /// Stores what the ragdoll sets and simulates nothing. It starts kinematic, so a test can see
    /// the switch to dynamic, and it sums impulses, so an unexpected extra one would change the
    /// total.
    /// </summary>
    private sealed class RecordingBody : Component, IRagdollBody
    {
        public bool IsKinematic { get; set; } = true;
        public bool UseGravity { get; set; }
        public Vector3 LinearVelocity { get; set; }
        public Vector3 AngularVelocity { get; set; }
        public Vector3 Impulses { get; private set; }

        public void AddImpulse(Vector3 impulse) => Impulses += impulse;
    }

    /// <summary>
    /// Moves the root by changing its position and gives no velocity to anyone, so the speed found
    /// on the bodies must come from the movement itself.
    /// </summary>
    private sealed class Walker : Component, IUpdatable
    {
        public Vector3 velocity;

        public void Update() => Transform.Position += velocity * Engine.Time.DeltaTime;
    }

    /// <summary>
    /// Builds a figure whose looping clip holds one pose, so every bone moves at exactly the root's
    /// velocity. The recording bodies must be in place before the Ragdoll is added, as GetBody is
    /// expected to return them. The given runner is handed back unchanged.
    /// </summary>
    private static (Ragdoll Ragdoll, Animator Animator, HeadlessRunner Runner) CreateRunner(GameEngine engine, HeadlessRunner runner, Vector3 velocity)
    {
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(AnimationScenes.Hold("Still", HumanBone.Spine, Vector3.Zero, loop: true)));
        for (var i = 0; i < HumanBones.Count; i++)
        {
            animator.Rig!.GetMappedBone((HumanBone)i)!.GameObject.AddComponent<RecordingBody>();
        }

        animator.GameObject.AddComponent<Walker>().velocity = velocity;
        return (animator.GameObject.AddComponent<Ragdoll>(), animator, runner);
    }

    [Theory]
    [InlineData(0f, 0f, 3f)]
    [InlineData(1.5f, 0f, -4f)]
    public void EnableRagdoll_WhileRunning_BodiesKeepTheRunningVelocity(float x, float y, float z)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var velocity = new Vector3(x, y, z);
        var (ragdoll, animator, _) = CreateRunner(engine, runner, velocity);
        runner.RunFrames(20);

        ragdoll.EnableRagdoll();

        for (var i = 0; i < HumanBones.Count; i++)
        {
            var body = (RecordingBody)ragdoll.GetBody((HumanBone)i)!;
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            // The velocity comes from positions over time, so it is compared with a small
            // tolerance instead of exactly.
            Assert.InRange(Vector3.Distance(body.LinearVelocity, velocity), 0f, 0.01f);
        }

        Assert.False(animator.Enabled);
        Assert.True(ragdoll.IsRagdoll);
    }

    [Fact]
    public void DisableRagdoll_AfterRagdoll_MakesBodiesKinematicAndAnimatesAgain()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var (ragdoll, animator, _) = CreateRunner(engine, runner, Vector3.Zero);
        runner.RunFrames(3);
        ragdoll.EnableRagdoll();
        var head = (RecordingBody)ragdoll.GetBody(HumanBone.Head)!;

        ragdoll.DisableRagdoll();

        Assert.True(head.IsKinematic);
        Assert.Equal(Vector3.Zero, head.LinearVelocity);
        Assert.True(animator.Enabled);
        // An impulse is still accepted and passed on while the ragdoll is off. The total below
        // equals this one impulse, so enabling and disabling added none.
        Assert.True(ragdoll.AddImpulse(HumanBone.Head, new Vector3(0f, 0f, 5f)));
        Assert.Equal(new Vector3(0f, 0f, 5f), head.Impulses);
    }

    [Fact]
    public void EnableRagdoll_RealBodiesOfRunningMannequin_FlyOnAtRunningSpeedAndLandOnFloor()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var floor = engine.Scene.CreateObject("Floor");
        // A box 1 high centred at -0.5 has its top at 0, the height the hips are measured against
        // at the end.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(40f, 1f, 40f);
        engine.Scene.CreateObject("Stepper").AddComponent<PhysicsStepper>();
        var run = engine.Assets.Load<AnimatorController>("Animations/Controllers/EnemyRun")!;
        var animator = AnimationScenes.CreateFigure(engine, run);
        var velocity = new Vector3(0f, 0f, 4f);
        animator.GameObject.AddComponent<Walker>().velocity = velocity;
        var ragdoll = animator.GameObject.AddComponent<Ragdoll>();
        runner.RunFrames(30);
        var chest = ((RigidbodyBone)ragdoll.GetBody(HumanBone.Chest)!).Body;
        // Stops the root where it is. The final check compares the hips with the root, so a root
        // that kept walking would hide how far the body travelled.
        animator.GameObject.GetComponent<Walker>()!.Enabled = false;

        ragdoll.EnableRagdoll();
        runner.RunFrames(1);

        Assert.False(chest.IsKinematic);
        // For a speed of 4 this allows 3.2 to 6. The band is wide because the run clip moves the
        // chest as well as the root.
        Assert.InRange(chest.Velocity.Z, 0.8f * velocity.Z, 1.5f * velocity.Z);
        Assert.InRange(MathF.Abs(chest.Velocity.X), 0f, 1.5f);

        runner.RunSeconds(4);
        var hips = animator.GetBoneTransform(HumanBone.Hips)!;
        Assert.InRange(hips.Position.Y, 0f, 0.35f);
        Assert.True(hips.Position.Z > animator.Transform.Position.Z + 0.3f, "the body carried on forward");
    }
}
