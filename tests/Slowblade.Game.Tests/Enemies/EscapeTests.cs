/*
 * Checks when the last enemy standing is armed to flee, how the flight plays out and what cancels
 * it. Three enemies stand in front of the player, and the constructor starts the level by hand;
 * from then on time passes only through StepLevel, which feeds fixed steps straight to the level.
 * The panic tests go through ArmLone, which kills the others and returns the survivor already
 * armed. The escape modes are static fields on Enemy, so statics are reset before each test and
 * the class joins the process-statics collection.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Knives;
using Slowblade.Testing.Levels;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EscapeTests : IDisposable
{
    /// <summary>
    /// Seconds per level step, so 50 steps make one simulated second.
    /// </summary>
    private const float Step = 0.02f;

    private readonly KnifeRig rig;
    private readonly RecordingKillCam killCam;

    public EscapeTests()
    {
        GameStatics.ResetAll();
        rig = new KnifeRig(null, new Vector3(0f, 0f, 8f), new Vector3(1f, 0f, 9f), new Vector3(-1f, 0f, 9f));
        killCam = rig.Run.Engine.Scene.CreateObject("KillCam", rig.Level.Transform).AddComponent<RecordingKillCam>();
        rig.Level.ManualStart(null);
        // With snapping and view clamping off, the height and distance checks below see only what
        // the enemy's own movement does.
        foreach (var enemy in rig.Enemies)
        {
            enemy.snapToGround = false;
            enemy.clampToView = false;
        }
    }

    public void Dispose() => rig.Dispose();

    public enum Lone
    {
        Plain,
        Injured,
        OptedOut,
    }

    /// <summary>
    /// The second row is the one that arms: mode on, chance 1, two of three killed, survivor unhurt
    /// and not opted out. Each other row changes one of those conditions and must leave it unarmed.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 2, Lone.Plain, false)]
    [InlineData(1, 1f, 2, Lone.Plain, true)]
    [InlineData(1, 0f, 2, Lone.Plain, false)]
    [InlineData(1, 1f, 1, Lone.Plain, false)]
    [InlineData(1, 1f, 2, Lone.Injured, false)]
    [InlineData(1, 1f, 2, Lone.OptedOut, false)]
    public void Arming_OnlyTheLoneEnemy_ByChance_WhenSwitchedOn(int escapeMode, float chance, int killed, Lone lone, bool armed)
    {
        SetEscapeMode(escapeMode);
        rig.Level.escapeRandomChance = chance;
        var last = rig.Enemies[0];
        last.escapeOptOut = lone == Lone.OptedOut;
        // A hit of 7 out of 10 hit points leaves 3, enough to injure without killing. The animator
        // and injured controller are put in place before the hit that needs them.
        if (lone == Lone.Injured)
        {
            last.animator = last.GameObject.AddComponent<Animator>();
            last.injuredController = new AnimatorController("Motion", [new AnimatorState("Injured", null)]);
            last.ApplyHit(last.Transform.Position, Vector3.UnitZ, 0f, 7, null);
        }

        StepLevel(1);
        for (var i = 1; i <= killed; i++)
        {
            Kill(rig.Enemies[i]);
        }

        StepLevel(1);

        Assert.Equal(lone == Lone.Injured, last.IsInjured);
        Assert.Equal(armed, last.EscapeArmed);
        // With one kill this looks at enemy 2, the other survivor; with two kills it looks at
        // enemy 1, which is dead.
        Assert.False(rig.Enemies[killed == 1 ? 2 : 1].EscapeArmed);
    }

    [Fact]
    public void Arming_DecapitationLeavingOne_ArmsWithoutChance()
    {
        SetEscapeMode(1);
        rig.Level.escapeRandomChance = 0f;
        Kill(rig.Enemies[1]);
        Kill(rig.Enemies[2]);

        // No step runs after the kills and the chance is 0, so the arming checked next can come
        // only from this call.
        Enemy.NotifyDecapKill(rig.Enemies[2], new Vector3(-1f, 1.7f, 9f));

        Assert.True(rig.Enemies[0].EscapeArmed);
    }

    [Fact]
    public void Panic_RunsAwaySlowingToAStopAtTheStopDistance_OneHitPointNoPunchNoDefeat()
    {
        var lone = ArmLone(null);

        StepLevel(1);
        Assert.Equal(Enemy.EscapePhase.Running, lone.CurrentEscapePhase);
        Assert.Equal(1, lone.hp);
        var z = lone.Transform.Position.Z;
        StepLevel(1);
        Assert.True(lone.Transform.Position.Z > z);
        // A fleeing enemy must refuse a punch and must not count as touching the player, even with
        // 100 passed as the contact range.
        Assert.False(lone.TryStartPunch(0.5f));
        Assert.False(lone.IsDefeatContact(rig.Player.Transform.Position, 100f));

        // 3000 steps of 0.02 s are 60 simulated seconds, ample for the run to end. Distance is
        // then measured from the world origin on the ground plane, with height left out.
        StepLevel(3000);
        var distance = new Vector2(lone.Transform.Position.X, lone.Transform.Position.Z).Length();
        Assert.InRange(distance, 12.5f, 14f);
        // A dot product above 0.95 means the enemy faces within about 18 degrees of straight away
        // from the origin.
        Assert.True(Vector3.Dot(lone.Transform.Forward, Vector3.Normalize(lone.Transform.Position with { Y = 0f })) > 0.95f);
    }

    [Fact]
    public void Panic_SecondEnemyArrives_UndoneWithHitPointsAndCrawlHeight_AloneAgainPanicsAgain()
    {
        var newcomer = rig.Enemies[1];
        // Switched off before ArmLone, which kills enemy 1 only while it is active, so it stays
        // available to come back alive.
        newcomer.GameObject.SetActive(false);
        var crawl = new PanicEscapeConfig.Pattern { locomotion = PanicLocomotion.CrawlAway, crawlYOffset = -0.3f, crawlSpeedMultiplier = 0.5f };
        var baseY = rig.Enemies[0].Transform.Position.Y;
        var lone = ArmLone(new PanicEscapeConfig { patterns = [crawl] });

        StepLevel(10);
        Assert.Equal((Enemy.EscapePhase.Running, 1), (lone.CurrentEscapePhase, lone.hp));
        Assert.Equal(baseY - 0.3f, lone.Transform.Position.Y, 4);

        // A second active enemy ends the panic: hit points return from 1 to 10, the 0.3 crawl drop
        // is taken back, and the next step moves the enemy towards smaller Z again.
        newcomer.GameObject.SetActive(true);
        StepLevel(2);
        Assert.Equal((Enemy.EscapePhase.None, 10), (lone.CurrentEscapePhase, lone.hp));
        Assert.Equal(baseY, lone.Transform.Position.Y, 4);
        var z = lone.Transform.Position.Z;
        StepLevel(1);
        Assert.True(lone.Transform.Position.Z < z);

        Kill(newcomer);
        StepLevel(2);
        Assert.Equal(Enemy.EscapePhase.Running, lone.CurrentEscapePhase);
    }

    [Fact]
    public void Panic_WhileTheKillCamPlays_FreezesInPlace()
    {
        var lone = ArmLone(null);
        // The flight is already under way before the kill cam turns on, so the exact position
        // match shows a real halt and not a late start.
        StepLevel(5);
        killCam.active = true;
        var frozen = lone.Transform.Position;

        StepLevel(20);
        Assert.Equal(frozen, lone.Transform.Position);

        killCam.active = false;
        StepLevel(1);
        Assert.True(lone.Transform.Position.Z > frozen.Z);
    }

    /// <summary>
    /// Expects enemy 0 alive and returns it armed but not yet running; the caller's next step
    /// starts the flight. The config is set before the kills so that it is there when the panic
    /// begins.
    /// </summary>
    private Enemy ArmLone(PanicEscapeConfig? config)
    {
        SetEscapeMode(1);
        rig.Level.escapeRandomChance = 1f;
        var lone = rig.Enemies[0];
        lone.panicEscapeConfig = config;
        StepLevel(1);
        Kill(rig.Enemies[2]);
        if (rig.Enemies[1].GameObject.ActiveInHierarchy)
        {
            Kill(rig.Enemies[1]);
        }

        StepLevel(1);
        Assert.True(lone.EscapeArmed);
        return lone;
    }

    /// <summary>
    /// Modes 1 and 2 both switch the last-enemy escape on; only 0 or less leaves it off.
    /// </summary>
    private static void SetEscapeMode(int mode)
    {
        Enemy.GlobalEscapeMode = mode;
        Enemy.GlobalLastEnemyEscapeMode = mode > 0 ? 1 : 0;
    }

    private static void Kill(Enemy enemy) => enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 0f, 1000, null);

    private void StepLevel(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            rig.Level.ManualFixedUpdate(Step, false, Vector2.Zero);
        }
    }
}
