/*
 * Checks an enemy that alternates between walking and blocking behind a shield that knives or
 * burning can break off. Make builds the bearer with a hand bone to hold the shield, and Block
 * takes it into the blocking phase in one long step. Knives reach the shield through
 * ShieldDeflector.Catch and the body through OnTriggerEnter, both called directly, so no flight is
 * simulated. The volley id ties the two together: the volley that breaks the shield must not hurt
 * the bearer, while the next one does.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyShieldTests : IDisposable
{
    private readonly GameRun run = new();

    public EnemyShieldTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// At 0.02 seconds a step, walking takes 150 steps, raising the shield 20, holding it 50 and
    /// lowering it 20. A cycle is therefore 240 steps, and 240 + 150 = 390 is the start of the
    /// second block.
    /// </summary>
    [Theory]
    [InlineData(149, EnemyShield.Phase.Walk)]
    [InlineData(150, EnemyShield.Phase.BlockStart)]
    [InlineData(169, EnemyShield.Phase.BlockStart)]
    [InlineData(170, EnemyShield.Phase.BlockIdle)]
    [InlineData(219, EnemyShield.Phase.BlockIdle)]
    [InlineData(220, EnemyShield.Phase.BlockEnd)]
    [InlineData(239, EnemyShield.Phase.BlockEnd)]
    [InlineData(240, EnemyShield.Phase.Walk)]
    [InlineData(390, EnemyShield.Phase.BlockStart)]
    public void Cycle_UnderFixedSteps_WalksThreeSecondsThenBlocksForPointFourOnePointFour(int steps, EnemyShield.Phase expected)
    {
        // Far enough away that the bearer does not reach its target in any of the cases.
        var shield = Make(new Vector3(0f, 0f, 30f));
        var walkedFrom = shield.Transform.Position;
        for (var i = 0; i < steps; i++)
        {
            shield.ManualFixedUpdate(Vector3.Zero, 1f, 0.02f);
        }

        Assert.Equal(expected, shield.phase);
        Assert.Equal(expected != EnemyShield.Phase.Walk, shield.IsBlocking);
        Assert.Equal(expected != EnemyShield.Phase.Walk, shield.IsInvulnerable);

        // Only walking moves it: three seconds of walking at 1 unit/s, however long it then blocks.
        if (steps is > 150 and <= 240)
        {
            Assert.Equal(3f, Vector3.Distance(walkedFrom, shield.Transform.Position), 3);
        }
    }

    /// <summary>
    /// Once the shield is broken, protection holds only for the volley that broke it: 5 against 5
    /// is immune, 5 against 6 is not. Volley 0 means that no volley broke it, so a knife with id 0
    /// gets no protection.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 5, false)]
    [InlineData(true, false, 0, 5, true)]
    [InlineData(false, true, 5, 5, true)]
    [InlineData(false, true, 5, 6, false)]
    [InlineData(false, true, 0, 0, false)]
    public void IsInvulnerableTo_BlockingOrTheVolleyThatBrokeIt(bool blocking, bool broken, int brokenVolley, int knifeVolley, bool expected)
    {
        var shield = Make(new Vector3(0f, 0f, 5f));
        if (blocking)
        {
            Block(shield);
        }

        shield.shieldBroken = broken;
        shield.brokenVolleyId = brokenVolley;

        Assert.Equal(expected, shield.IsInvulnerableTo(Knife(knifeVolley)));
    }

    /// <summary>
    /// The angle is between the knife's heading and the bearer's, so 180 is head-on and 0 comes
    /// from behind. The limit lies between 119 and 121, about 60 degrees off head-on. A returning
    /// knife is caught but neither sticks nor wears the shield down.
    /// </summary>
    [Theory]
    [InlineData(true, false, 180f, false, true, true)]
    [InlineData(true, false, 121f, false, true, true)]
    [InlineData(true, false, 119f, false, false, false)]
    [InlineData(true, false, 0f, false, false, false)]
    [InlineData(false, false, 180f, false, false, false)]
    [InlineData(true, true, 180f, false, false, false)]
    [InlineData(true, false, 180f, true, true, false)]
    public void Deflector_CatchesOnlyFrontalKnivesOfARaisedShield(bool blocking, bool broken, float knifeYawFromBearer, bool returnsToPlayer, bool accepted, bool sticks)
    {
        var shield = Make(new Vector3(0f, 0f, 5f));
        if (blocking)
        {
            Block(shield);
        }

        shield.shieldBroken = broken;
        var knife = Knife(1, returnsToPlayer: returnsToPlayer);
        // Applies the yaw on top of the bearer's own rotation, which makes the angle relative to
        // the way it faces.
        knife.Transform.Rotation = shield.Transform.Rotation * MathX.Euler(0f, knifeYawFromBearer, 0f);

        var caught = shield.attachedShield!.GetComponent<ShieldDeflector>()!.Catch(knife);

        Assert.Equal((accepted, sticks, sticks ? 1 : 0), (caught, knife.IsStuck, shield.shieldDamageAccumulator));
    }

    /// <summary>
    /// A shield with 0 points still takes one knife to break, the same as one with 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void StuckKnives_AtShieldHp_BreakTheShieldOff_AndThatVolleyCannotHurt(int shieldHp, int knivesToBreak)
    {
        var shield = Make(new Vector3(0f, 0f, 5f), shieldHp: shieldHp);
        var hp = shield.hp;
        // Kept here because the bearer drops its reference when the shield breaks.
        var holder = shield.attachedShield!;
        Block(shield);
        var deflector = holder.GetComponent<ShieldDeflector>()!;
        for (var i = 0; i < knivesToBreak; i++)
        {
            // Checked before each catch, so the shield must break on the last knife and not
            // earlier.
            Assert.False(shield.ShieldBroken);
            Assert.True(deflector.Catch(FacingKnife(shield, volley: 7)));
        }

        Assert.True(shield.ShieldBroken);
        Assert.Equal(7, shield.brokenVolleyId);
        Assert.Equal(EnemyShield.Phase.Walk, shield.phase);
        Assert.Null(shield.attachedShield);
        // The broken shield becomes a loose physics object: detached, moved by forces and solid
        // instead of a trigger. Its deflector is off, so it catches no more knives.
        Assert.False(holder.Transform.IsChildOf(shield.Transform));
        Assert.False(holder.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(holder.GetComponent<BoxCollider>()!.isTrigger);
        Assert.False(deflector.Enabled);

        var body = shield.GetComponentInChildren<CapsuleCollider>()!;
        // A late knife of the breaking volley hits the bare body without harm; the next volley
        // does damage.
        FacingKnife(shield, volley: 7).OnTriggerEnter(body);
        Assert.Equal(hp, shield.hp);
        FacingKnife(shield, volley: 8).OnTriggerEnter(body);
        Assert.True(shield.hp < hp);
    }

    /// <summary>
    /// A tick wears the shield by one whatever its size: two ticks of 40 do not break 3 points, but
    /// a third tick of 1 does. The fourth still reports a broken shield and leaves the counter at
    /// 3.
    /// </summary>
    [Fact]
    public void BurnTicks_BreakAfterShieldHp_WithNoImmuneVolley_AndOnlyOnce()
    {
        var shield = Make(new Vector3(0f, 0f, 5f));
        var results = new[] { shield.ApplyShieldDot(40), shield.ApplyShieldDot(40), shield.ApplyShieldDot(1), shield.ApplyShieldDot(1) };

        Assert.Equal([false, false, true, true], results);
        Assert.Equal(0, shield.brokenVolleyId);
        Assert.Equal(3, shield.shieldDamageAccumulator);
        // Burning leaves the broken volley at 0, which must not make knives with id 0 harmless.
        Assert.False(shield.IsInvulnerableTo(Knife(0)));
    }

    [Fact]
    public void BodyHit_WhileBlocking_NoDamage_WhileWalking_DamagesAndRestartsTheWalk()
    {
        var shield = Make(new Vector3(0f, 0f, 5f));
        var body = shield.GetComponentInChildren<CapsuleCollider>()!;
        var hp = shield.hp;
        Block(shield);
        FacingKnife(shield, volley: 1).OnTriggerEnter(body);
        Assert.Equal(hp, shield.hp);

        // Blocking lasts 0.4 + 1 + 0.4 = 1.8 seconds, or 90 steps, so 100 are enough; the bound
        // keeps a stuck phase from hanging the test.
        for (var i = 0; i < 100 && shield.IsBlocking; i++)
        {
            shield.ManualFixedUpdate(Vector3.Zero, 0f, 0.02f);
        }

        // Walks for a second on the spot, so the phase timer is above zero and the hit has
        // something to reset.
        shield.ManualFixedUpdate(Vector3.Zero, 0f, 1f);
        FacingKnife(shield, volley: 2).OnTriggerEnter(body);

        Assert.True(shield.hp < hp);
        Assert.Equal((EnemyShield.Phase.Walk, 0f), (shield.phase, shield.phaseTimer));
    }

    [Fact]
    public void Bomb_CaughtByTheShield_LightsItsFuse()
    {
        var shield = Make(new Vector3(0f, 0f, 5f));
        Block(shield);
        var bomb = FacingKnife(shield, volley: 1, bomb: true);

        shield.attachedShield!.GetComponent<ShieldDeflector>()!.Catch(bomb);

        Assert.True(bomb.IsStuck);
        Assert.True(bomb.BombFuseTimer > 0f);
    }

    /// <summary>
    /// With a bone called Wrist there is no hand to hold the shield, so none is attached, yet the
    /// blocking cycle still protects the body.
    /// </summary>
    [Fact]
    public void NoHandBone_StillBlocksButNeverBreaks()
    {
        var shield = Make(new Vector3(0f, 0f, 5f), handName: "Wrist");
        Block(shield);

        Assert.Null(shield.attachedShield);
        Assert.True(shield.IsInvulnerable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugDraw_OnlyWhenSwitchedOn_LabelsThePhaseAndBlockingOverTheBearer(bool debugDraw)
    {
        var eye = run.Engine.Scene.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0f, 1.5f, 0f);
        eye.AddComponent<Camera>();
        var shield = Make(new Vector3(0f, 0f, 10f), debugDraw: debugDraw);
        run.Runner.RunFrame();
        var label = shield.GetComponent<ShieldDebugLabel>();

        Assert.Equal(debugDraw, label is not null);
        if (label is not null)
        {
            Assert.Contains("phase: Walk", label.Content, StringComparison.Ordinal);
            Block(shield);
            // The label text is refreshed by a frame, so one must run after the phase has changed.
            run.Runner.RunFrame();
            Assert.Contains("isBlocking: True", label.Content, StringComparison.Ordinal);
            // The first number is the wear so far, counting up toward the shield's points, so 0/3
            // is an untouched shield.
            Assert.Contains("shield HP: 0/3", label.Content, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// One step as long as the whole walk ends that phase at once, and speed 0 keeps the bearer in
    /// place. The assert stops a test whose setup did not reach the block.
    /// </summary>
    private static void Block(EnemyShield shield)
    {
        shield.ManualFixedUpdate(Vector3.Zero, 0f, shield.walkDuration);
        Assert.True(shield.IsBlocking);
    }

    /// <summary>
    /// Assembles the bearer while inactive, so the hand bone and the shield template exist when
    /// activation attaches the shield. It faces the origin, where the knives start.
    /// </summary>
    private EnemyShield Make(Vector3 position, int shieldHp = 3, string handName = "Left_Hand", bool debugDraw = false)
    {
        var go = run.Engine.Scene.CreateObject("Shielded");
        go.SetActive(false);
        go.Transform.Position = position;
        go.Transform.Rotation = MathX.LookRotation(-Vector3.UnitZ);
        var spine = run.Engine.Scene.CreateObject("Spine", go.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        spine.AddComponent<Rigidbody>();
        spine.AddComponent<CapsuleCollider>();
        var hand = run.Engine.Scene.CreateObject(handName, spine.Transform);
        hand.Transform.LocalPosition = new Vector3(-0.3f, 0.1f, 0.3f);
        var shield = go.AddComponent<EnemyShield>();
        shield.snapToGround = false;
        shield.clampToView = false;
        shield.maxHp = 10;
        shield.shieldHp = shieldHp;
        shield.shieldModelPrefab = Template.FromCode("Disc", root => root.AddComponent<MeshRenderer>());
        shield.debugDraw = debugDraw;
        go.SetActive(true);
        return shield;
    }

    private Knife FacingKnife(EnemyShield shield, int volley, bool bomb = false)
    {
        var knife = Knife(volley, bomb: bomb);
        // Set after the launch, so the heading is exactly opposite to the bearer's and counts as
        // frontal.
        knife.Transform.Rotation = MathX.LookRotation(-shield.Transform.Forward);
        return knife;
    }

    private Knife Knife(int volley, bool returnsToPlayer = false, bool bomb = false)
    {
        var go = run.Engine.Scene.CreateObject("Knife");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var knife = go.AddComponent<Knife>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        // Both flags are set before Init and Launch, so the knife already has its behavior when it
        // is thrown.
        knife.returnsToPlayer = returnsToPlayer;
        knife.bombOnHit = bomb;
        knife.Init(null);
        knife.Place(go.Transform.Position, Vector3.UnitZ, Vector3.UnitZ);
        knife.VolleyId = volley;
        knife.Launch(40f, null, 0f);
        return knife;
    }
}
