/*
 * Checks the explosive barrel from being held, through release and rolling, to its blast and the
 * moment it stops counting toward clearing the level. The constructor builds a level with a player
 * and a floor; tests add barrels and neighbours through the helpers and usually start the level
 * once these exist. Movement is driven by hand, with the barrel's ManualFixedUpdate first and a
 * physics step after it where real rolling matters. HeldBarrel sets up the three ways of holding a
 * barrel and gives back the action that ends the hold, so one test body can serve all three.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyBarrelTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly GameRun run = new();
    private readonly Level level;

    public EnemyBarrelTests()
    {
        GameStatics.ResetAll();
        var root = run.Engine.Scene.CreateObject("Level");
        level = root.AddComponent<Level>();
        run.Engine.Scene.CreateObject("Player", root.Transform).AddComponent<Player>();
        // The floor's top is at y = 0 and it runs from z = -20 to 40, under the barrels' positions
        // and the path they roll along.
        var floor = run.Engine.Scene.CreateObject("Floor", root.Transform);
        floor.Transform.Position = new Vector3(0f, -0.5f, 10f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 60f);
    }

    /// <summary>
    /// What keeps the barrel in place: an enemy that has it as a child, a rope it hangs from, or a
    /// plank it stands on.
    /// </summary>
    public enum Holder
    {
        Carrier,
        Rope,
        Shelf,
    }

    /// <summary>
    /// What stands beside the blast. BlockingShield is put into its blocking state by the test
    /// before the barrel goes off.
    /// </summary>
    public enum Neighbour
    {
        Walker,
        BlockingShield,
        Barrel,
        BallRider,
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// A barrel carried by an enemy counts toward the clear from the start, while one on a rope or
    /// shelf counts only once it is let go.
    /// </summary>
    [Theory]
    [InlineData(Holder.Carrier, true)]
    [InlineData(Holder.Rope, false)]
    [InlineData(Holder.Shelf, false)]
    public void Held_CountsOnlyInAHoldersHands_AndEachHolderLetsItGoOnce(Holder kind, bool countsWhileHeld)
    {
        var barrel = HeldBarrel(kind, out var letGo);
        var releases = 0;
        barrel.OnReleased += () => releases++;
        Start();
        // An update while held must not release the barrel or change whether it counts.
        barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);
        Assert.Equal((false, countsWhileHeld), (barrel.Released, barrel.CountsTowardClear));

        letGo();
        // The second call repeats the killing hit, the cut or the break, and must not raise the
        // release event again.
        letGo();
        barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);

        Assert.Equal(1, releases);
        Assert.True(barrel.Released);
        Assert.True(barrel.CountsTowardClear);
        Assert.False(barrel.Body!.IsKinematic);
        Assert.Same(level.Transform, barrel.Transform.Parent);
        // Once free, the update drives the barrel at 3.5 along its default roll direction, -Z.
        Assert.Equal(-3.5f, barrel.Body.Velocity.Z, 3);
    }

    [Fact]
    public void RopeCutTwice_CutsAndReleasesOnce_AndAReleaseFromElsewherePartsItAtItsLowerEnd()
    {
        var barrel = HeldBarrel(Holder.Rope, out _);
        var rope = level.GetComponentInChildren<BarrelRope>()!;
        var releases = 0;
        barrel.OnReleased += () => releases++;
        Start();

        Assert.True(rope.OnKnifeHit(AimedKnife(rope.Transform)));
        // Kept to show that the refused second hit does not shorten the rope again.
        var afterFirst = rope.Transform.LocalScale.Y;
        Assert.False(rope.OnKnifeHit(AimedKnife(rope.Transform)));

        Assert.Equal((true, 1, afterFirst), (rope.cut, releases, rope.Transform.LocalScale.Y));

        var other = HeldBarrel(Holder.Rope, out _, x: 3f);
        // The level now holds two ropes, so the right one is found through the barrel it carries.
        var otherRope = level.GameObject.GetComponentsInChildren<BarrelRope>().Single(r => r.barrel == other);
        var length = otherRope.Transform.LocalScale.Y;
        other.Release();
        Assert.True(otherRope.cut);
        // The release did not come from a knife, so there is no hit point to cut at; the rope
        // gives up only the margin at its lower end, which is half of CutMargin when expressed in
        // scale Y.
        Assert.Equal(length - (RopeCutFx.CutMargin / 2f), otherRope.Transform.LocalScale.Y, 3);
    }

    /// <summary>
    /// Destroying the holder must end its subscriptions. Otherwise a later release would still
    /// spawn a cut rope end, or a breaking plank would still free the barrel.
    /// </summary>
    [Theory]
    [InlineData(Holder.Rope)]
    [InlineData(Holder.Shelf)]
    public void DestroyedRopeOrShelf_NoLongerHearsItsBarrelOrPlank(Holder kind)
    {
        var barrel = HeldBarrel(kind, out _);
        // The rope case has no plank, so this is null there and is used only in the shelf branch.
        var plank = level.GetComponentInChildren<BreakablePlatform>(includeInactive: true);
        Component holder = kind == Holder.Rope ? level.GetComponentInChildren<BarrelRope>()! : level.GetComponentInChildren<BarrelShelf>()!;
        Start();
        GameObject.Destroy(holder.GameObject);
        // A frame has to pass so that the destruction has been carried out before the barrel or
        // plank raises its event.
        run.Runner.RunFrame();

        if (kind == Holder.Rope)
        {
            barrel.Release();
            Assert.Null(run.Engine.Scene.Find("Rope_CutEnd"));
        }
        else
        {
            plank!.Break(4);
            Assert.False(barrel.Released);
        }

        // An exception caught and logged by the engine would not fail the test by itself, so the
        // log is searched too.
        Assert.DoesNotContain(run.LogSink.Entries, e => e.Level == Engine.Logging.LogLevel.Exception);
    }

    /// <summary>
    /// The roll axis is up crossed with the direction: -Z gives (-1, 0, 0) and +X gives (0, 0, -1).
    /// A zero or vertical direction has no flat part and falls back to -Z. Along a world axis the
    /// other two rotations can be frozen. A diagonal roll turns about a mix of X and Z, so only Y
    /// is frozen and the last output reports that the spin must be projected onto the axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, -1f, 0f, false)]
    [InlineData(0f, 0f, 0f, RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, -1f, 0f, false)]
    [InlineData(0f, -1f, 0f, RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ, -1f, 0f, false)]
    [InlineData(1f, 0f, 0f, RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, 0f, -1f, false)]
    [InlineData(1f, 0f, -1f, RigidbodyConstraints.FreezeRotationY, -0.7071f, -0.7071f, true)]
    public void RollConstraints_KeepFreeTheAxisItRollsAbout(float dx, float dy, float dz, RigidbodyConstraints frozen, float ax, float az, bool projects)
    {
        var constraints = EnemyBarrel.RollConstraints(new Vector3(dx, dy, dz), out var axis, out var project);

        Assert.Equal((frozen, projects), (constraints, project));
        Assert.Equal(ax, axis.X, 3);
        Assert.Equal(0f, axis.Y, 3);
        Assert.Equal(az, axis.Z, 3);
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -0.3f)]
    public void Released_RollsAlongItsDirection_SpinningAboutItsRollAxis(float dx, float dz)
    {
        var barrel = Barrel(new Vector3(0f, 0.4f, 20f));
        barrel.rollWorldDir = new Vector3(dx, 0f, dz);
        Start();

        barrel.Release();
        // Forty steps are 0.8 s of rolling. The barrel's update comes before the physics step, so
        // the motion it sets is what the step integrates.
        for (var i = 0; i < 40; i++)
        {
            barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);
            run.Engine.Physics.Step(Step);
        }

        // The directions in the data are not unit length, so they are normalized before the dot
        // product is read as a cosine.
        var d = Vector3.Normalize(new Vector3(dx, 0f, dz));
        var velocity = barrel.Body!.Velocity;
        var spin = barrel.Body.AngularVelocity;
        // A cosine above 0.98 keeps the path within about 11 degrees of the wanted direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(velocity with { Y = 0f }), d) > 0.98f, $"rolls along {velocity}");
        // The dot product is signed, so a barrel spinning backwards against its travel would fail.
        Assert.True(Vector3.Dot(spin, barrel.RollAxis) > 3f, $"spins about its axis: {spin}");
        // For a unit spin the cross product's length is the sine of the angle to the axis; 0.05
        // allows about 3 degrees.
        Assert.True(Vector3.Cross(Vector3.Normalize(spin), barrel.RollAxis).Length() < 0.05f, $"and only about it: {spin}");
    }

    /// <summary>
    /// The reach for enemies lies between 3.0 and 3.6. A raised shield gives no cover here, unlike
    /// against a bomber's blast. Barrels and ball riders survive at 2.0, where an ordinary enemy
    /// would die.
    /// </summary>
    [Theory]
    [InlineData(Neighbour.Walker, 3.0f, true)]
    [InlineData(Neighbour.Walker, 3.6f, false)]
    [InlineData(Neighbour.BlockingShield, 2.0f, true)]
    [InlineData(Neighbour.Barrel, 2.0f, false)]
    [InlineData(Neighbour.BallRider, 2.0f, false)]
    public void Blast_KillsWhatIsOrdinaryInReach_ARaisedShieldToo_SparingBarrelsAndRiders(Neighbour kind, float gap, bool killed)
    {
        var barrel = Barrel(new Vector3(0f, 1f, 20f));
        // The barrel's centre is at y = 1, so one unit less puts a neighbour's feet on the floor;
        // the barrel neighbour gets that unit back below.
        var at = barrel.Transform.Position + new Vector3(gap, -1f, 0f);
        Enemy neighbour = kind switch
        {
            Neighbour.BlockingShield => Walker<EnemyShield>(at),
            Neighbour.Barrel => Barrel(at + Vector3.UnitY),
            Neighbour.BallRider => Walker<EnemyBallRider>(at),
            _ => Walker<Enemy>(at),
        };
        // Such a high value shows that the blast kills outright and does not just take off a few
        // hit points.
        neighbour.ForceRevealHp(50000);
        Start();
        if (neighbour is EnemyShield shield)
        {
            // One update as long as the whole walking phase takes the shield straight into
            // blocking.
            shield.ManualFixedUpdate(Vector3.Zero, 0f, shield.walkDuration);
            Assert.True(shield.IsBlocking);
        }

        Assert.True(barrel.ApplyHit(barrel.Transform.Position, Vector3.UnitZ, 1f, 99, null));

        Assert.Equal(killed, neighbour.dead);
        Assert.Equal(killed ? 1 : 0, barrel.BlastKills);
        Assert.False(barrel.GameObject.ActiveSelf);
        Assert.False(level.DeathSequenceStarted);
    }

    /// <summary>
    /// The plank is 4 wide and its centre lies edgeGap + 2 away. At a gap of 3.2 the centre is 5.2
    /// off, beyond the 3.8 at which the other plank survives, so the distance must be taken to the
    /// nearest point.
    /// </summary>
    [Theory]
    [InlineData(3.2f, true)]
    [InlineData(3.8f, false)]
    public void Blast_BreaksAPlankWhoseNearestPointIsInReach(float edgeGap, bool breaks)
    {
        var barrel = Barrel(new Vector3(0f, 1f, 20f));
        var plank = Plank(new Vector3(edgeGap + 2f, 1f, 20f), new Vector3(4f, 0.2f, 1f));
        Start();

        barrel.ApplyHit(barrel.Transform.Position, Vector3.UnitZ, 1f, 99, null);

        Assert.Equal(breaks, plank.IsBroken);
    }

    /// <summary>
    /// The gap runs to the ball's surface, since its centre is placed one radius further out. A
    /// barrel reaches 3.2 but not 3.9, a bomber 2.6 but not 3.4.
    /// </summary>
    [Theory]
    [InlineData(false, 3.2f, true)]
    [InlineData(false, 3.9f, false)]
    [InlineData(true, 2.6f, true)]
    [InlineData(true, 3.4f, false)]
    public void Blasts_OfBarrelsAndBombers_KnockRollingBallsInReachLoose(bool bomber, float gap, bool breaks)
    {
        var at = new Vector3(0f, 1f, 20f);
        Enemy blast = bomber ? Walker<EnemyBomber>(at - Vector3.UnitY) : Barrel(at);
        var ballObject = run.Engine.Scene.CreateObject("Ball", level.Transform);
        ballObject.Transform.Position = new Vector3(gap + 1.35f, 1.35f, 20f);
        ballObject.AddComponent<Rigidbody>().isKinematic = true;
        ballObject.AddComponent<SphereCollider>().radius = 1.35f;
        var ball = ballObject.AddComponent<RollingBall>();
        Start();

        blast.ApplyHit(at, Vector3.UnitZ, 0f, 9999, null);

        Assert.Equal(breaks, ball.IsBroken);
    }

    /// <summary>
    /// The barrel starts two units from the walker and rolls toward it. Only a released barrel
    /// meeting a living enemy explodes, with explodeOnImpact set or not; a corpse gets pushed, and
    /// an unreleased barrel stays put.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, true)]
    public void RollingInto_ALivingEnemyExplodes_ACorpseIsKnockedAside(bool released, bool corpse, bool explodeOnImpact, bool explodes)
    {
        var barrel = Barrel(new Vector3(0f, 0.4f, 13f));
        barrel.explodeOnImpact = explodeOnImpact;
        var walker = Walker<Enemy>(new Vector3(0f, 0f, 11f));
        // With this many hit points the walker can die only from the blast, or from the test's own
        // hit of the same size.
        walker.ForceRevealHp(50000);
        Start();
        if (corpse)
        {
            // Without impulse or lift the body drops where it stood, so it stays in the barrel's
            // path.
            walker.ragdollImpulse = 0f;
            walker.ragdollUpBoost = 0f;
            walker.ApplyHit(walker.Transform.Position, Vector3.UnitZ, 0f, 50000, null);
        }

        if (released)
        {
            barrel.Release();
        }

        var corpseBody = walker.GetComponentInChildren<Rigidbody>()!;
        for (var i = 0; i < 60 && !barrel.dead; i++)
        {
            barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);
            run.Engine.Physics.Step(Step);
        }

        Assert.Equal(explodes, barrel.dead);
        Assert.Equal(explodes || corpse, walker.dead);
        if (corpse)
        {
            // The spine body began at z = 11, so it must have moved more than half a unit the way
            // the barrel rolls.
            Assert.True(corpseBody.Position.Z < 10.5f, $"the corpse is knocked toward the roll: {corpseBody.Position}");
            Assert.True(barrel.Body!.Velocity.Z < -1f, "and the barrel rolls on");
        }
    }

    [Fact]
    public void Released_StopsCountingOnceItHasRolledAndRestedFor0Point6Seconds()
    {
        var barrel = Barrel(new Vector3(0f, 0.4f, 20f));
        Start();
        barrel.Release();
        // The rest timer matters only after the barrel has been seen moving, so one update runs at
        // speed 2 before the velocity is cleared. Physics is not stepped here, so nothing but the
        // test and the barrel touches the velocity.
        barrel.Body!.Velocity = new Vector3(0f, 0f, -2f);
        barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);
        barrel.Body.Velocity = Vector3.Zero;

        // 29 steps of 0.02 are 0.58 s, just short of the limit.
        for (var i = 0; i < 29; i++)
        {
            barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);
        }

        Assert.True(barrel.CountsTowardClear);
        barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);
        // Thirty steps add up to 0.6 only nominally; one more makes sure that float error in the
        // sum cannot leave the timer just under it.
        barrel.ManualFixedUpdate(Vector3.Zero, 0f, Step);
        Assert.False(barrel.CountsTowardClear);
    }

    /// <summary>
    /// With no body there is nothing that could roll or come to rest, so a release ends the
    /// counting at once.
    /// </summary>
    [Fact]
    public void WithoutABody_ReleasedLogically_NeverCountsAfterwards()
    {
        var go = run.Engine.Scene.CreateObject("Barrel", level.Transform);
        var barrel = go.AddComponent<EnemyBarrel>();
        Start();

        barrel.Release();

        Assert.Equal((true, false), (barrel.Released, barrel.CountsTowardClear));
    }

    /// <summary>
    /// Distance is taken in three dimensions from a raised point. A barrel at (0.9, 0, 0.9) is 1.27
    /// away in XZ and misses because it is low, while one 1.4 away at height 0.6 hits. The defeat
    /// distance of 99 passed in has no influence, or the misses would be hits.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, 1.4f, true)]
    [InlineData(0f, 0.6f, 1.45f, false)]
    [InlineData(0f, 2f, 0f, true)]
    [InlineData(0.9f, 0f, 0.9f, false)]
    public void DefeatContact_WithinItsRadiusOfAPointAboveThePlayer(float x, float y, float z, bool defeats)
    {
        var barrel = Barrel(new Vector3(x, y, z));

        Assert.Equal(defeats, barrel.IsDefeatContact(Vector3.Zero, 99f));
    }

    private void Start() => level.ManualStart(null);

    /// <summary>
    /// Builds a barrel held in the given way. The action in letGo ends the hold through the holder,
    /// by killing the carrier, cutting the rope or breaking the plank, and may be called again. The
    /// x offset lets a second set stand clear of the first.
    /// </summary>
    private EnemyBarrel HeldBarrel(Holder kind, out Action letGo, float x = 0f)
    {
        switch (kind)
        {
            case Holder.Carrier:
            {
                var carrier = Walker<Enemy>(new Vector3(x, 0f, 20f));
                var carried = Barrel(Vector3.Zero, carrier.Transform);
                carried.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.55f);
                letGo = () => carrier.ApplyHit(carrier.Transform.Position, Vector3.UnitZ, 0f, 99, null);
                return carried;
            }

            case Holder.Rope:
            {
                var hanging = Barrel(new Vector3(x, 2.5f, 20f));
                var rope = run.Engine.Scene.CreateObject("Rope", level.Transform);
                // The object stays inactive until its barrel is assigned, so the rope component
                // never becomes active without one. The shelf below is built in the same way.
                rope.SetActive(false);
                rope.Transform.Position = new Vector3(x, 4f, 20f);
                rope.Transform.LocalScale = new Vector3(0.05f, 1f, 0.05f);
                rope.AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.Get(PrimitiveType.Cylinder);
                rope.AddComponent<CapsuleCollider>().isTrigger = true;
                var component = rope.AddComponent<BarrelRope>();
                component.barrel = hanging;
                rope.SetActive(true);
                letGo = () => component.Cut(rope.Transform.Position, release: true, 2);
                return hanging;
            }

            default:
            {
                var plank = Plank(new Vector3(x, 1.5f, 20f), new Vector3(1.5f, 0.2f, 1.5f));
                // The plank's top is at 1.6 and the lying drum's underside at 2 - 0.38 = 1.62, so
                // the barrel starts just clear of it.
                var standing = Barrel(new Vector3(x, 2f, 20f));
                var shelfObject = run.Engine.Scene.CreateObject("Shelf", level.Transform);
                shelfObject.SetActive(false);
                var shelf = shelfObject.AddComponent<BarrelShelf>();
                shelf.platform = plank;
                shelf.barrel = standing;
                shelfObject.SetActive(true);
                letGo = () => plank.Break(3);
                return standing;
            }
        }
    }

    // A drum lying along x on its own dynamic-ready body, as the template builds it.
    private EnemyBarrel Barrel(Vector3 position, Transform? parent = null)
    {
        var go = run.Engine.Scene.CreateObject("Barrel", parent ?? level.Transform);
        go.Transform.Position = position;
        // A capsule stands along Y by default; a quarter turn about Z lays it along X, across the
        // default roll direction.
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        go.AddComponent<Rigidbody>().mass = 2f;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.38f;
        capsule.height = 1f;
        return go.AddComponent<EnemyBarrel>();
    }

    private BreakablePlatform Plank(Vector3 position, Vector3 scale)
    {
        var go = run.Engine.Scene.CreateObject("Plank", level.Transform);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<BoxCollider>();
        var plank = go.AddComponent<BreakablePlatform>();
        plank.maxHits = 1;
        return plank;
    }

    /// <summary>
    /// Builds an enemy facing -Z with a single spine body for its ragdoll. Ground snapping and view
    /// clamping are off so that it stays exactly where the test places it, which the distance cases
    /// depend on.
    /// </summary>
    private T Walker<T>(Vector3 position)
        where T : Enemy, new()
    {
        var go = run.Engine.Scene.CreateObject(typeof(T).Name, level.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = MathX.LookRotation(-Vector3.UnitZ);
        var spine = run.Engine.Scene.CreateObject("Spine", go.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        spine.AddComponent<Rigidbody>();
        spine.AddComponent<CapsuleCollider>();
        var enemy = go.AddComponent<T>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        return enemy;
    }

    /// <summary>
    /// Gives back a launched knife that has locked onto the gimmick at the given transform. That
    /// target must already exist, because the lock is taken at launch from the line of flight; the
    /// knife starts 5 units before it on the -Z side.
    /// </summary>
    private Knife AimedKnife(Transform at)
    {
        var from = new Vector3(at.Position.X, at.Position.Y, at.Position.Z - 5f);
        var go = run.Engine.Scene.CreateObject("Knife");
        go.Transform.Position = from;
        var knife = go.AddComponent<Knife>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        knife.Init(null);
        var aim = Vector3.Normalize(at.Position - from);
        knife.Place(from, aim, aim);
        knife.VolleyId = 1;
        run.Runner.RunFrame();
        knife.Launch(40f, null, 0f);
        // Stops here if the knife did not lock on, so that a failed setup is not mistaken for a
        // rope refusing the hit.
        Assert.True(knife.GimmickAimLocked);
        return knife;
    }
}
