/*
 * Checks what a launched knife does to whatever it touches: fly on, stick, deflect, damage, stop
 * time or light a fuse. Colliders are mostly handed straight to OnTriggerEnter, so the outcome
 * doesn't depend on physics finding an overlap; frames are run only where time matters, as in
 * settling and hit stops. Build, MakeEnemy and LaunchedKnife set up the scene in the GameRun that
 * each test instance owns. Volley ids link the knives to the corpses they made, and headshot
 * settings and hit events are static, so they are reset before each test.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Knives;

/// <summary>
/// Headshot settings and hit events belong to the whole process. Sharing one xUnit collection keeps
/// these tests from running in parallel with others in it that touch the same statics.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class KnifeImpactTests : IDisposable
{
    private readonly GameRun run = new();

    public KnifeImpactTests()
    {
        // Field initializers run before the constructor body, so the game run already exists when
        // the statics are reset. Tests here switch headshots on and subscribe to OnHitEnemy
        // without undoing it, and others rely on the defaults.
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Names what Build puts in the knife's way. The volley cases are relative to volley 2, the id
    /// the dispatch test gives its knife.
    /// </summary>
    public enum Target
    {
        Gate,
        Ball,
        DeadEnemyOtherVolley,
        DeadEnemySameVolley,
        ProxySameVolley,
        Part,
        DeflectSurface,
        LivingEnemy,
        Nothing,
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Each row expects exactly one of flying on, sticking and deflecting. A corpse or its proxy
    /// holds only knives of the volley that killed it, and only the living enemy raises the hit
    /// event.
    /// </summary>
    [Theory]
    [InlineData(Target.Gate, true, false, false, 0)]
    [InlineData(Target.Ball, true, false, false, 0)]
    [InlineData(Target.DeadEnemyOtherVolley, true, false, false, 0)]
    [InlineData(Target.DeadEnemySameVolley, false, true, false, 0)]
    [InlineData(Target.ProxySameVolley, false, true, false, 0)]
    [InlineData(Target.Part, false, true, false, 0)]
    [InlineData(Target.DeflectSurface, false, false, true, 0)]
    [InlineData(Target.LivingEnemy, false, true, false, 1)]
    [InlineData(Target.Nothing, true, false, false, 0)]
    public void OnTriggerEnter_Dispatch_OneColliderPerCase(Target target, bool fliesOn, bool sticks, bool deflects, int hitEvents)
    {
        // Build comes before the subscription because making a corpse throws a lethal knife of its
        // own, whose hit must not be counted.
        var collider = Build(target);
        var knife = LaunchedKnife(volley: 2);
        var hits = 0;
        Knife.OnHitEnemy += () => hits++;

        knife.OnTriggerEnter(collider);

        Assert.Equal((fliesOn, sticks, deflects, hitEvents), (knife.IsLaunched, knife.IsStuck, knife.IsDeflected, hits));
    }

    [Fact]
    public void BodyHit_SameKnifeTwice_DamagesOnce_SecondKnifeDamagesAgain()
    {
        var enemy = MakeEnemy(new Vector3(0f, 0f, 5f), hp: 20);
        var body = enemy.GetComponentInChildren<Collider>()!;
        // A boomerang stays launched after a hit, so it can meet the same body again. One hit
        // costs 4: 20 falls to 16 and stays there on the second touch, then another knife takes it
        // to 12.
        var passingThrough = LaunchedKnife(volley: 1, boomerang: true);
        passingThrough.OnTriggerEnter(body);
        passingThrough.OnTriggerEnter(body);
        Assert.True(passingThrough.IsLaunched);
        Assert.Equal(16, enemy.hp);

        LaunchedKnife(volley: 1).OnTriggerEnter(body);
        Assert.Equal(12, enemy.hp);
    }

    /// <summary>
    /// A head hit deals 12, three times the body hit's 4. Within a volley each further headshot
    /// halves the stop, 0.25, 0.125, 0.0625, and a new volley starts again at 0.25.
    /// </summary>
    [Fact]
    public void Headshots_TripleDamage_HitStopHalvesWithinVolley_FreshNextVolleyAndNextLevel()
    {
        Knife.GlobalHeadshotEnabled = 1;
        var stops = new List<float>();
        var damage = new List<int>();
        foreach (var volley in new[] { 1, 1, 1, 2 })
        {
            // A fresh enemy with 40 health per throw survives the 12 damage, so each pass measures
            // a living target from the same start.
            var enemy = MakeEnemy(new Vector3(0f, 0f, 5f), hp: 40, colliderName: "Head");
            LaunchedKnife(volley).OnTriggerEnter(enemy.GetComponentInChildren<Collider>()!);
            damage.Add(40 - enemy.hp);
            stops.Add(TimeManager.Instance.HitStopRemaining);
            TimeManager.Instance.RequestHitStop(0f);
            // Thirty frames are half a second, twice the longest stop, so the next reading belongs
            // to the next knife alone.
            run.Runner.RunFrames(30);
        }

        Knife.ResetHeadshotHitStops();
        var next = MakeEnemy(new Vector3(0f, 0f, 5f), hp: 40, colliderName: "Head");
        // Volley 2 is used again on purpose: without the reset above, its second headshot would be
        // halved to 0.125 instead of giving 0.25.
        LaunchedKnife(2).OnTriggerEnter(next.GetComponentInChildren<Collider>()!);
        stops.Add(TimeManager.Instance.HitStopRemaining);

        Assert.All(damage, d => Assert.Equal(12, d));
        Assert.Equal([0.25f, 0.125f, 0.0625f, 0.25f, 0.25f], stops);
    }

    [Fact]
    public void Headshot_Disabled_HeadIsAnOrdinaryBodyHit()
    {
        // The collider is named Head, but headshots have not been switched on, so the knife deals
        // the plain 4 damage and the short body-hit stop.
        var enemy = MakeEnemy(new Vector3(0f, 0f, 5f), hp: 40, colliderName: "Head");

        LaunchedKnife(1).OnTriggerEnter(enemy.GetComponentInChildren<Collider>()!);

        Assert.Equal(36, enemy.hp);
        Assert.Equal(0.03f, TimeManager.Instance.HitStopRemaining, 4);
    }

    [Fact]
    public void LethalHit_RecordsVolley_CorpseTakesOnlyThatVolley()
    {
        // Health 4 equals one body hit, so the first knife kills and its volley id, 3, is what the
        // corpse keeps.
        var enemy = MakeEnemy(new Vector3(0f, 0f, 5f), hp: 4);
        var body = enemy.GetComponentInChildren<Collider>()!;
        LaunchedKnife(3).OnTriggerEnter(body);
        Assert.True(enemy.dead);
        Assert.Equal(3, enemy.KilledByVolleyId);

        var later = LaunchedKnife(4);
        later.OnTriggerEnter(body);
        var same = LaunchedKnife(3);
        same.OnTriggerEnter(body);

        Assert.True(later.IsLaunched);
        Assert.True(same.IsStuck);
        // Parenting to the struck bone, not the enemy's root, makes the knife move with that part
        // of the body.
        Assert.Same(body.Transform, same.Transform.Parent);
    }

    [Fact]
    public void Deflected_RestsThreeTenths_SettlesIntoSettledLook()
    {
        var knife = LaunchedKnife(1);
        knife.Deflect(new Vector3(0f, 1f, 3f));
        Assert.Equal(3f, knife.Transform.Position.Z);
        // The collider must become solid, because a trigger would pass through the surfaces it
        // should come to rest on.
        Assert.False(knife.GetComponent<Collider>()!.IsTrigger);

        var frames = 0;
        // The counter rises once per frame run, since a settled knife ends the test before the
        // increment. The limit of 600 turns a knife that never settles into a failed range check
        // instead of an endless loop.
        while (!knife.IsSettled && frames++ < 600)
        {
            // Velocity is cleared before each frame to hold the knife at rest; 0.3 seconds is 18
            // frames, within the range below.
            knife.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            run.Runner.RunFrame();
        }

        Assert.InRange(frames, 17, 21);
        Assert.False(knife.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Deflected_NeverAtRest_SettlesAfterSixSeconds()
    {
        var knife = LaunchedKnife(1);
        knife.Deflect(Vector3.Zero);
        var frames = 0;
        while (!knife.IsSettled && frames++ < 1000)
        {
            // Constant motion keeps the rest rule from applying, so only the overall limit can
            // settle the knife: six seconds is 360 frames.
            knife.GetComponent<Rigidbody>()!.Velocity = Vector3.UnitX;
            run.Runner.RunFrame();
        }

        Assert.InRange(frames, 360, 363);
    }

    [Fact]
    public void PartHit_SpinningBoomerang_StrikesAlongItsFlightNotItsSpin()
    {
        var owner = run.Engine.Scene.CreateObject("Explodable");
        var arm = run.Engine.Scene.CreateObject("Arm", owner.Transform);
        var collider = Solid(arm);
        arm.AddComponent<PartDamageHandler>().Configure(PartType.LowerArm, 100);
        var body = owner.AddComponent<DirectionRecordingExplodable>();
        body.ForceRevealHp(100);
        var boomerang = LaunchedKnife(volley: 1, boomerang: true);
        boomerang.ManualUpdate(Vector3.Zero, null);
        // A quarter turn about y points the knife's forward axis along +x while it still travels
        // along +z. Damage taken from its facing would give a dot product near 0 below, not above
        // 0.99.
        boomerang.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        boomerang.OnTriggerEnter(collider);

        Assert.True(Vector3.Dot(body.LastDirection, Vector3.UnitZ) > 0.99f, "struck along " + body.LastDirection);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StickToShield_LaunchedKnife_StuckAndOnlyABombLightsItsFuse(bool bomb)
    {
        var knife = LaunchedKnife(volley: 1);
        knife.bombOnHit = bomb;
        knife.bombFuseDelay = 1.5f;
        var shield = run.Engine.Scene.CreateObject("Shield");

        knife.StickToShield(new Vector3(0f, 1f, 2f), shield.Transform);

        Assert.True(knife.IsStuck);
        // A fuse timer of -1 means not lit; a bomb starts it at its own bombFuseDelay.
        Assert.Equal(bomb ? 1.5f : -1f, knife.BombFuseTimer);
    }

    [Theory]
    [InlineData(Target.LivingEnemy)]
    [InlineData(Target.DeflectSurface)]
    public void StuckOrDeflected_Knife_TrailSwitchedOff(Target target)
    {
        var knife = LaunchedKnife(volley: 1, withTrail: true);
        var trail = knife.Trail!;
        // The trail must be on beforehand, or the checks after the hit would pass without the hit
        // having done anything.
        Assert.True(trail.Enabled && trail.emitting);

        knife.OnTriggerEnter(Build(target));

        Assert.False(trail.Enabled);
        Assert.False(trail.emitting);
    }

    [Fact]
    public void Deflect_SameSeedTwiceInOneProcess_SameTumble_AnotherSeedAnother()
    {
        // Exact equality across two separate runs requires the tumble to come from the run's seed
        // and not from random state shared by the process.
        Assert.Equal(DeflectedMotion(7), DeflectedMotion(7));
        Assert.NotEqual(DeflectedMotion(7), DeflectedMotion(8));
    }

    /// <summary>
    /// Uses its own run so that the seed can be chosen. The vectors are copied out as values, so
    /// they stay valid after the run is disposed.
    /// </summary>
    private static (Vector3 Velocity, Vector3 Spin) DeflectedMotion(ulong seed)
    {
        using var seeded = new GameRun(seed: seed);
        var knife = LaunchedKnife(seeded, 1);
        knife.Deflect(Vector3.Zero);
        var body = knife.GetComponent<Rigidbody>()!;
        return (body.Velocity, body.AngularVelocity);
    }

    /// <summary>
    /// Returns the collider the knife will meet. For a corpse, the enemy is really killed by a
    /// thrown knife, so its volley id is recorded the way the game does it.
    /// </summary>
    private Collider Build(Target target)
    {
        var scene = run.Engine.Scene;
        switch (target)
        {
            case Target.Gate:
                return Solid(scene.CreateObject("Gate").AddComponent<MultiplierGate>().GameObject);
            case Target.Ball:
                return Solid(scene.CreateObject("Ball").AddComponent<RollingBall>().GameObject);
            case Target.DeadEnemyOtherVolley:
            case Target.DeadEnemySameVolley:
                var dead = MakeEnemy(new Vector3(0f, 0f, 5f), hp: 4);
                // Volley 2 matches the knife thrown later by the dispatch test and volley 1 does
                // not; 4 health makes this single hit lethal.
                LaunchedKnife(target == Target.DeadEnemySameVolley ? 2 : 1).OnTriggerEnter(dead.GetComponentInChildren<Collider>()!);
                return dead.GetComponentInChildren<Collider>()!;
            case Target.ProxySameVolley:
                var proxy = scene.CreateObject("Layer").AddComponent<CorpseHitProxy>();
                proxy.killedByVolleyId = 2;
                return Solid(proxy.GameObject);
            case Target.Part:
                var owner = scene.CreateObject("Explodable");
                // The collider and part handler sit on the child while the explodable sits on its
                // parent, so a hit on the arm concerns two objects.
                var arm = scene.CreateObject("Arm", owner.Transform);
                var collider = Solid(arm);
                arm.AddComponent<PartDamageHandler>().partType = PartType.LowerArm;
                owner.AddComponent<EnemyExplodable>();
                return collider;
            case Target.DeflectSurface:
                return Solid(scene.CreateObject("Wall").AddComponent<KnifeDeflectSurface>().GameObject);
            case Target.LivingEnemy:
                return MakeEnemy(new Vector3(0f, 0f, 5f), hp: 10).GetComponentInChildren<Collider>()!;
            default:
                return Solid(scene.CreateObject("Rock"));
        }
    }

    private static Collider Solid(GameObject go)
    {
        go.Transform.Position = new Vector3(0f, 1f, 5f);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Puts the collider on a child bone, whose name decides the kind of hit: Head can count as a
    /// headshot, the default Spine is a body hit. Ground snapping is off so that the enemy stays
    /// where it is placed.
    /// </summary>
    private Enemy MakeEnemy(Vector3 position, int hp, string colliderName = "Spine")
    {
        var go = run.Engine.Scene.CreateObject("Enemy");
        go.Transform.Position = position;
        var bone = run.Engine.Scene.CreateObject(colliderName, go.Transform);
        bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        bone.AddComponent<Rigidbody>();
        bone.AddComponent<CapsuleCollider>();
        var enemy = go.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.ForceRevealHp(hp);
        return enemy;
    }

    private Knife LaunchedKnife(int volley, bool boomerang = false, bool withTrail = false) => LaunchedKnife(run, volley, boomerang, withTrail);

    /// <summary>
    /// Builds a knife at height 1 and sends it along +z at speed 40 with no target. Components, the
    /// optional trail and the boomerang flag are in place before Init, and the volley id is set
    /// before Launch, so a hit right after returning already carries it. No frame is run here.
    /// </summary>
    private static Knife LaunchedKnife(GameRun run, int volley, bool boomerang = false, bool withTrail = false)
    {
        var go = run.Engine.Scene.CreateObject("Knife");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var knife = go.AddComponent<Knife>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        if (withTrail)
        {
            run.Engine.Scene.CreateObject("Trail", go.Transform).AddComponent<TrailRenderer>();
        }

        knife.returnsToPlayer = boomerang;
        knife.Init(null);
        knife.Place(go.Transform.Position, Vector3.UnitZ, Vector3.UnitZ);
        knife.VolleyId = volley;
        knife.Launch(40f, null, 0f);
        return knife;
    }

    /// <summary>
    /// Records the direction and then calls the base method, so the damage itself is handled as
    /// usual.
    /// </summary>
    private sealed class DirectionRecordingExplodable : EnemyExplodable
    {
        public Vector3 LastDirection { get; private set; }

        public override bool ApplyBodyDamage(int damage, Vector3 hitDirection)
        {
            LastDirection = hitDirection;
            return base.ApplyBodyDamage(damage, hitDirection);
        }
    }
}
