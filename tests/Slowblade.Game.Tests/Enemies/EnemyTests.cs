/*
 * Exercises the basic enemy: walking, falling into a pit, punching, taking hits, being shocked,
 * dying and collecting its body renderers. Make supplies an enemy with 10 hit points, optionally
 * already wounded or with one physical bone. Movement is advanced by ManualFixedUpdate with a
 * chosen step, whereas punches and cooldowns need whole frames from run.Runner. Shocks need both a
 * frame and a TickShock call, which Tick pairs up.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyTests : IDisposable
{
    private readonly GameRun run = new();

    public EnemyTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Speed 2 over 0.02 seconds gives 0.04 units; an injured enemy covers half of that and a
    /// downed one 0.3 of it, 0.012. In the second row a full second would carry it 2 units, but it
    /// stops at the target 0.05 away.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.02f, false, false, 0.04f)]
    [InlineData(0f, 0.05f, 1f, false, false, 0.05f)]
    [InlineData(0f, 10f, 0.02f, true, false, 0.02f)]
    [InlineData(0f, 10f, 0.02f, true, true, 0.012f)]
    [InlineData(0.00005f, 0f, 0.02f, false, false, 0f)]
    public void ManualFixedUpdate_Walk_MovesTowardTargetNeverPastIt(float startX, float startZ, float deltaTime, bool injured, bool downed, float expectedStep)
    {
        var enemy = Make(new Vector3(startX, 0f, startZ), hpForState: injured ? (downed ? 1 : 3) : 10);
        var before = enemy.Transform.Position;
        var rotation = enemy.Transform.Rotation;

        enemy.ManualFixedUpdate(Vector3.Zero, 2f, deltaTime);

        var moved = Vector3.Distance(before, enemy.Transform.Position);
        Assert.Equal(expectedStep, moved, 4);
        Assert.Equal(0f, enemy.Transform.Position.Y);
        // Practically on top of its target the enemy has no usable direction, so it must keep its
        // rotation.
        if (expectedStep == 0f)
        {
            Assert.Equal(rotation, enemy.Transform.Rotation);
        }
    }

    [Fact]
    public void BeginPitFall_SinksIgnoringPlayer_DiesAtDeathHeightEvenWithHugeHp()
    {
        var enemy = Make(new Vector3(0f, 0f, 5f));
        enemy.hp = 50000;
        enemy.BeginPitFall(-0.95f, 10f, 3f);
        // A second call must not replace the fall in progress; with its speed of 1 and its depth
        // of -100 the heights below would not be met.
        enemy.BeginPitFall(-100f, 1f, 0f);

        // Four steps at speed 10 sink it 4 x 0.02 x 10 = 0.8, still above -0.95. The fifth reaches
        // -1.0 and kills, whatever the hit points. Z stays at 5 although a walking speed and a
        // target are passed.
        for (var i = 0; i < 4; i++)
        {
            enemy.ManualFixedUpdate(Vector3.Zero, 2f, 0.02f);
        }

        Assert.Equal(new Vector3(0f, -0.8f, 5f), enemy.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.False(enemy.dead);
        enemy.ManualFixedUpdate(Vector3.Zero, 2f, 0.02f);
        Assert.True(enemy.dead);
        // No knife took part in this death, so the volley id is -1.
        Assert.Equal(-1, enemy.KilledByVolleyId);
    }

    /// <summary>
    /// Standing still, the reach is 2.5. At walking speed 2 it grows by about 3 units, the way
    /// walked in a wind-up of one and a half seconds, so 5.4 starts a punch and 5.6 does not.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 0f, true)]
    [InlineData(2.6f, 0f, false)]
    [InlineData(5.4f, 2f, true)]
    [InlineData(5.6f, 2f, false)]
    public void TryStartPunch_Reach_IncludesWalkDuringWindUp(float distance, float walkSpeed, bool starts)
    {
        var enemy = Make(new Vector3(0f, 0f, 20f));
        // This step only tells the enemy its walking speed; 0.0001 seconds is too short to move it
        // noticeably.
        enemy.ManualFixedUpdate(new Vector3(0f, 0f, 0f), walkSpeed, 0.0001f);

        Assert.Equal(starts, enemy.TryStartPunch(distance));
        Assert.Equal(starts, enemy.IsPunching);
    }

    [Fact]
    public void Punch_LandsAfterUnscaledDelay_SlowMotionDoesNotStretchIt_PauseDoes()
    {
        var enemy = Make(new Vector3(0f, 0f, 3f));
        Assert.True(enemy.TryStartPunch(2f));
        TimeController.SetSlow(0.1f);
        // The 60 slow frames count in full and the 120 paused ones not at all: 60 + 28 = 88 is too
        // early, and three more frames bring the impact.
        run.Runner.RunFrames(60);
        Assert.False(enemy.PunchImpactReached);
        TimeController.SetPaused(true);
        run.Runner.RunFrames(120);
        TimeController.SetPaused(false);
        run.Runner.RunFrames(28);
        Assert.False(enemy.PunchImpactReached);
        run.Runner.RunFrames(3);
        Assert.True(enemy.PunchImpactReached);
        Assert.False(enemy.IsPunching);
    }

    [Fact]
    public void NonLethalHit_CancelsPunch_NoNewPunchDuringCooldown()
    {
        var enemy = Make(new Vector3(0f, 0f, 3f));
        Assert.True(enemy.TryStartPunch(2f));

        // One point of damage leaves the enemy alive, so the punch ends because of the hit and not
        // because of death.
        enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 1f, 1, null);

        Assert.False(enemy.IsPunching);
        Assert.True(enemy.IsKnockedBack);
        run.Runner.RunFrames(80);
        // A distance of 1 is well within reach, so only the cooldown can refuse here, 80 frames
        // after the hit; after 92 it has run out.
        Assert.False(enemy.TryStartPunch(1f));
        run.Runner.RunFrames(12);
        Assert.True(enemy.TryStartPunch(1f));
    }

    /// <summary>
    /// Out of 10 hit points, 3 left means injured, 1 left means injured and downed, and 0 means
    /// dead.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(7, false, true, false)]
    [InlineData(9, false, true, true)]
    [InlineData(10, true, false, false)]
    public void ApplyHit_Table_LethalAtZeroInjuredThenDowned(int damage, bool lethal, bool injured, bool downed)
    {
        var enemy = Make(new Vector3(0f, 0f, 5f));
        if (lethal)
        {
            Assert.True(enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 1f, damage, null));
            // A corpse reports no second kill and its hit points stay at 0. The lethal row returns
            // here, before the injured and downed flags are compared.
            Assert.False(enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 1f, damage, null));
            Assert.Equal(0, enemy.hp);
            return;
        }

        Assert.False(enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 1f, damage, null));
        Assert.Equal((injured, downed), (enemy.IsInjured, enemy.IsDowned));
    }

    [Fact]
    public void Knockback_SlidesNineUnitsPerSecondForThreeTenths()
    {
        var enemy = Make(new Vector3(0f, 0f, 5f));
        // The hit direction points steeply upwards, but only its flat part counts and is brought
        // to unit length, so the slide keeps its full speed along Z.
        enemy.ApplyHit(Vector3.Zero, new Vector3(0f, 3f, 1f), 1f, 1, null);

        for (var i = 0; i < 20; i++)
        {
            // The target is the enemy's own position and the speed is 0, so the slide alone moves
            // it. 20 steps are 0.4 seconds, past the 0.3 that yield 9 x 0.3 = 2.7 units.
            enemy.ManualFixedUpdate(enemy.Transform.Position, 0f, 0.02f);
        }

        Assert.Equal(5f + 2.7f, enemy.Transform.Position.Z, 3);
        Assert.False(enemy.IsKnockedBack);
    }

    /// <summary>
    /// A head hit throws the body 2.5 times as hard as a body hit, 70 against 28. An enemy already
    /// downed gets only 5.6 and no lift, even from a head hit.
    /// </summary>
    [Theory]
    [InlineData(false, false, 28f, 4f)]
    [InlineData(true, false, 70f, 5f)]
    [InlineData(true, true, 5.6f, 0f)]
    public void Death_RagdollImpulse_ByCase(bool headshot, bool downedFirst, float expectedFlat, float expectedUp)
    {
        Slowblade.Game.Knives.Knife.GlobalHeadshotEnabled = 1;
        var enemy = Make(new Vector3(0f, 0f, 5f), withBody: true);
        var head = enemy.GetComponentInChildren<Collider>()!;
        // The collider's name decides whether the hit counts as a headshot.
        head.GameObject.Name = headshot ? "Head" : "Spine";
        if (downedFirst)
        {
            enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 1f, 9, null);
            Assert.True(enemy.IsDowned);
        }

        run.Runner.RunFrame();
        enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 1f, 10, head);

        var velocity = head.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(expectedFlat, velocity.Z, 2);
        Assert.Equal(expectedUp, velocity.Y, 2);
    }

    [Fact]
    public void Shock_ExtendedKeepsLonger_DelayedMergesEarlierDelayLongerDuration_EndsOnRealTime()
    {
        var enemy = Make(new Vector3(0f, 0f, 5f));
        enemy.shockMaterial = new Engine.Rendering.Material(run.Engine.Rendering.Shaders.Find(Engine.Rendering.Shader.LitName)!);
        // Merging takes the shorter delay and the longer duration from different calls, here a
        // delay of 0.1 and a duration of 0.5.
        enemy.TriggerShockDelayed(0.3f, 0.2f);
        enemy.TriggerShockDelayed(0.5f, 0.1f);
        Assert.True(enemy.IsShockPending);
        TimeController.SetSlow(0.1f);

        Tick(enemy, 6);
        Assert.True(enemy.IsShocked);
        // A shorter shock must not cut the running one, which still has at least 0.4 seconds left.
        enemy.TriggerShock(0.1f);
        Assert.InRange(enemy.ShockTimeLeft, 0.4f, 0.5f);
        Tick(enemy, 25);
        Assert.False(enemy.IsShocked);
    }

    [Fact]
    public void Dead_IgnoresShockAndHits()
    {
        var enemy = Make(new Vector3(0f, 0f, 5f));
        enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 1f, 10, null);

        enemy.TriggerShockDelayed(1f, 0f);
        enemy.ApplyDamageOverTime(Vector3.Zero, Vector3.UnitZ, 5, null);

        Assert.False(enemy.IsShocked);
        Assert.Equal(0, enemy.hp);
    }

    /// <summary>
    /// The frame runs first so that time has moved on when TickShock looks at it.
    /// </summary>
    private void Tick(Enemy enemy, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            run.Runner.RunFrame();
            enemy.TickShock();
        }
    }

    // A bare enemy (with an animator so it can punch); with a body it has one bone with a collider and a body.
    // A body of two renderers, "Torso" on the enemy's child and "Part" below it, with a "Holder"
    // carrying the component named either between the two or above the whole enemy.
    [Theory]
    [InlineData("", false, "Torso,Part")]
    [InlineData("knife", false, "Torso")]
    [InlineData("shield", false, "Torso")]
    [InlineData("flash", false, "Torso")]
    [InlineData("ball", false, "Torso")]
    [InlineData("enemy", false, "Torso")]
    [InlineData("trail", false, "Torso")]
    [InlineData("knife", true, "")]
    [InlineData("ball", true, "")]
    [InlineData("enemy", true, "Torso,Part")]
    public void CollectBodyRenderers_KeepsOnlyThisEnemysOwnParts(string holder, bool holderAboveEnemy, string expected)
    {
        var scene = run.Engine.Scene;
        var holderObject = scene.CreateObject("Holder");
        var enemyObject = scene.CreateObject("Enemy", holderAboveEnemy ? holderObject.Transform : null);
        var torso = scene.CreateObject("Torso", enemyObject.Transform);
        torso.AddComponent<MeshRenderer>();
        // Puts Holder between Torso and Part, so the search has to pass it on the way down. When
        // it sits above the enemy, Part hangs directly on Torso instead.
        if (!holderAboveEnemy)
        {
            holderObject.Transform.SetParent(torso.Transform, worldPositionStays: false);
        }

        var part = scene.CreateObject("Part", holderAboveEnemy ? torso.Transform : holderObject.Transform);
        // The trail case tests the renderer's own type, so nothing is added to Holder for it.
        if (holder == "trail")
        {
            part.AddComponent<TrailRenderer>();
        }
        else
        {
            part.AddComponent<MeshRenderer>();
        }

        // Below the enemy, any of these components cuts off the branch under it. Above the enemy,
        // a knife or a ball rules out the whole body, but another enemy does not.
        switch (holder)
        {
            case "knife": holderObject.AddComponent<Slowblade.Game.Knives.Knife>(); break;
            case "shield": holderObject.AddComponent<ShieldDeflector>(); break;
            case "flash": holderObject.AddComponent<Slowblade.Game.Effects.HeadshotFlash>(); break;
            case "ball": holderObject.AddComponent<Slowblade.Game.Gimmicks.RollingBall>(); break;
            case "enemy": holderObject.AddComponent<Enemy>(); break;
        }

        // Added last, when the hierarchy and the holder's component are complete.
        var enemy = enemyObject.AddComponent<Enemy>();

        var names = string.Join(",", enemy.CollectBodyRenderers().Select(r => r.GameObject.Name));
        Assert.Equal(expected, names);
    }

    /// <summary>
    /// Animator and bone are added before the Enemy, so they exist when it joins the object. A
    /// hpForState below 10 is reached through a real hit, which puts the enemy in the matching
    /// injured or downed state.
    /// </summary>
    private Enemy Make(Vector3 position, int hpForState = 10, bool withBody = false)
    {
        var go = run.Engine.Scene.CreateObject("Enemy");
        go.Transform.Position = position;
        go.AddComponent<Animator>();
        if (withBody)
        {
            var bone = run.Engine.Scene.CreateObject("Bone", go.Transform);
            bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            bone.AddComponent<Rigidbody>();
            bone.AddComponent<SphereCollider>().radius = 0.2f;
        }

        var enemy = go.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        enemy.injuredController = new AnimatorController("Motion", [new AnimatorState("Crawl", null)]);
        enemy.crawlController = new AnimatorController("Motion", [new AnimatorState("Crawl", null)]);
        if (hpForState < 10)
        {
            // With no direction and no force the wound starts no slide, so the next step is a
            // normal walk.
            enemy.ApplyHit(position, Vector3.Zero, 0f, 10 - hpForState, null);
        }

        return enemy;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance allows different vectors to be equal, and equal values must
        /// share a hash code, so it is the same for all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
