/*
 * Exercises two enemy variants: one that sneaks until it is alerted, and one that strikes from a
 * shorter reach than a plain enemy. The stealth test builds its enemy inside a started level,
 * because arming an escape works on a level, applies one trigger and then checks speed and motion.
 * The swarm test uses Make to set a swarm enemy and a plain one on the same spot and compares
 * their answers for the same player position.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Levels;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyStealthSwarmTests : IDisposable
{
    private readonly GameRun run = new(GameRun.EmptyContentRoot);

    public EnemyStealthSwarmTests()
    {
        GameStatics.ResetAll();
    }

    public enum Trigger
    {
        None,
        Wound,
        Kill,
        ArmedToFlee,
    }

    /// <summary>
    /// Being wounded or armed to flee raises the multiplier from 0.5 to 1. A killing hit does not,
    /// so a dying enemy keeps its sneaking speed.
    /// </summary>
    [Theory]
    [InlineData(Trigger.None, false, 0.5f)]
    [InlineData(Trigger.Wound, true, 1f)]
    [InlineData(Trigger.Kill, false, 0.5f)]
    [InlineData(Trigger.ArmedToFlee, true, 1f)]
    public void Stealth_SneaksUntilWoundedOrArmedToFlee_ThenRunsAtFullSpeedInItsAlertedMotion(Trigger trigger, bool alerted, float speedMultiplier)
    {
        var level = LevelBuilder.Build(run);
        var go = run.Engine.Scene.CreateObject("Stealth", level.Transform);
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 0f, 20f);
        var animator = go.AddComponent<Animator>();
        var sneak = Controller("Sneak");
        var alertedRun = Controller("Run");
        animator.controller = sneak;
        var stealth = go.AddComponent<EnemyStealth>();
        stealth.snapToGround = false;
        stealth.clampToView = false;
        stealth.maxHp = 10;
        stealth.speedMultiplier = 0.5f;
        stealth.alertedController = alertedRun;
        stealth.hitController = Controller("Hit");
        go.SetActive(true);
        level.ManualStart(null);

        switch (trigger)
        {
            case Trigger.Wound:
                // 4 of 10 hit points, so the enemy survives and can be alerted.
                stealth.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 4, null);
                break;
            case Trigger.Kill:
                stealth.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 99, null);
                break;
            case Trigger.ArmedToFlee:
                // The escape mode is set before arming, and this enemy is the only one placed in
                // the level, so it is the one to be armed.
                Enemy.GlobalEscapeMode = 1;
                Enemy.TryArmLoneEscape(level, 1f);
                Assert.True(stealth.EscapeArmed);
                break;
        }

        stealth.ManualFixedUpdate(Vector3.Zero, 2f, 0.02f);
        run.Runner.RunFrames(60);

        Assert.Equal((alerted, speedMultiplier), (stealth.IsAlerted, stealth.speedMultiplier));
        if (trigger == Trigger.Wound)
        {
            // Once the hit reaction is over it is back in a run motion: the alerted one, not the sneak.
            Assert.Same(alertedRun, animator.Controller);
        }
    }

    // Default defeat distance 2.5 and punch arrival 2.5: a swarm enemy reaches 0.65 of both.
    [Theory]
    [InlineData(1.6f, true, true, true)]
    [InlineData(1.7f, false, false, true)]
    [InlineData(2.4f, false, false, true)]
    [InlineData(2.6f, false, false, false)]
    public void Swarm_PunchesAndTouchesOnlyFromAShorterReach(float distance, bool swarmPunches, bool swarmContact, bool walkerContact)
    {
        var swarm = Make<EnemySwarm>();
        var walker = Make<Enemy>();
        var player = new Vector3(0f, 0f, 20f - distance);

        Assert.Equal(swarmContact, swarm.IsDefeatContact(player, 2.5f));
        Assert.Equal(walkerContact, walker.IsDefeatContact(player, 2.5f));
        // Asked last, since a successful call starts a punch. No movement step has run, so no
        // walking speed lengthens the reach.
        Assert.Equal(swarmPunches, swarm.TryStartPunch(distance));
        Assert.False(swarm.CanEscape);
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A new instance on each call, which lets Assert.Same tell the alerted motion from the others.
    /// </summary>
    private static AnimatorController Controller(string state) => new(state, [new AnimatorState(state, null)]);

    private T Make<T>() where T : Enemy, new()
    {
        var go = run.Engine.Scene.CreateObject(typeof(T).Name);
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 0f, 20f);
        // Turned towards -Z, where the swarm test puts the player.
        go.Transform.Rotation = MathX.LookRotation(-Vector3.UnitZ);
        go.AddComponent<Animator>();
        var enemy = go.AddComponent<T>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        go.SetActive(true);
        return enemy;
    }
}
