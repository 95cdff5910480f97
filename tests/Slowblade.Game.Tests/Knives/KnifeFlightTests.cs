/*
 * Exercises knife launching and flight: a test starts a KnifeRig, with or without enemies at given
 * positions, throws one knife and reads its locks or its path. Locks are asserted right after
 * Throw, before a frame has run, while the movement tests call Fly, which steps up to the given
 * number of frames and returns the knife's positions. Scene changes that the launch must see, such
 * as killing an enemy or adding colliders, come between Start and Throw. Frame counts are reckoned
 * at 60 per second.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;

namespace Slowblade.Game.Tests.Knives;

public sealed class KnifeFlightTests
{
    private static Vector3 Muzzle => new(0f, 1.5f, 2f);

    // Enemies 20 units ahead at the given angles off the line of fire (+z), on the knife's height.
    private static Vector3[] AtAngles(params float[] degrees)
    {
        var positions = new Vector3[degrees.Length];
        for (var i = 0; i < degrees.Length; i++)
        {
            var radians = degrees[i] * MathF.PI / 180f;
            // A positive angle leans towards +x and zero is dead ahead. All positions are 20 units
            // from the muzzle, so only the angle can decide between them.
            positions[i] = Muzzle + (new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)) * 20f);
        }

        return positions;
    }

    /// <summary>
    /// The first two rows pin the edge of the rig's default cone between 7.9 and 8.1 degrees. With
    /// 6, -3 and 3 degrees, the two at 3 tie and the earlier index, 1, wins; swapping the signs in
    /// the next row shows that the order decides, not the side. The last row skips a dead enemy at
    /// 2 degrees for a living one at 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7.9f }, -1, 0)]
    [InlineData(new[] { 8.1f }, -1, -1)]
    [InlineData(new[] { 6f, -3f, 3f }, -1, 1)]
    [InlineData(new[] { 3f, -3f }, -1, 0)]
    [InlineData(new[] { 2f, 5f }, 0, 1)]
    public void Launch_EnemiesAroundTheLine_AssistPicksNearestInsideTheCone(float[] degrees, int deadIndex, int expectedAssist)
    {
        using var rig = new KnifeRig(null, AtAngles(degrees)).Start();
        if (deadIndex >= 0)
        {
            rig.Enemies[deadIndex].dead = true;
        }

        var knife = rig.Throw(Muzzle, Vector3.UnitZ);

        Assert.Same(expectedAssist < 0 ? null : rig.Enemies[expectedAssist], knife.LockedAssistEnemy);
        if (expectedAssist >= 0)
        {
            // Homing must follow the assist's choice, or the knife would be aimed at one enemy and
            // steered to another.
            Assert.Same(knife.LockedAssistEnemy, knife.LockedHomingEnemy);
        }
    }

    /// <summary>
    /// Attribute arguments can't hold vectors, so each row is a flat run of x, y, z triples. Row
    /// one picks the enemy 0.5 to the side over one at 1; row two rejects an offset of only 0.2
    /// because that enemy is behind at z -5; in row three both are 2 to the side and the first,
    /// which is also nearer, wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 0f, 40f, 0f, -0.5f, 30f }, 1)]
    [InlineData(new[] { 3f, 0f, 10f, -0.2f, 0f, -5f }, 0)]
    [InlineData(new[] { 2f, 0f, 10f, -2f, 0f, 12f }, 0)]
    public void Launch_EnemiesAheadAndBehind_HomingLocksTheSmallestSidewaysOffsetInFront(float[] coordinates, int expected)
    {
        var positions = new Vector3[coordinates.Length / 3];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = new Vector3(coordinates[3 * i], coordinates[(3 * i) + 1], coordinates[(3 * i) + 2]);
        }

        using var rig = new KnifeRig(null, positions).Start();
        // A zero cone keeps the assist out of the choice, leaving homing to pick by sideways
        // offset alone.
        var knife = rig.Throw(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, assistConeDeg: 0f);

        Assert.Same(rig.Enemies[expected], knife.LockedHomingEnemy);
    }

    // Thrown from a camera's height through an enemy's chest, with another enemy standing farther
    // back near the same line: the throw locks, reaches and keeps the height of the one aimed at.
    [Theory]
    [InlineData(-2.5f, 12f, -0.8f, 20f)]
    [InlineData(2.6f, 14f, 0.9f, 24f)]
    [InlineData(-0.8f, 9f, -2.5f, 30f)]
    public void Launch_ThrownFromAboveThroughAChest_LocksAndReachesTheEnemyAimedAt(float aimedX, float aimedZ, float otherX, float otherZ)
    {
        using var rig = new KnifeRig(null, new Vector3(aimedX, 0f, aimedZ), new Vector3(otherX, 0f, otherZ)).Start();
        var eye = new Vector3(0f, 4.2f, -6f);
        var chest = new Vector3(aimedX, 1.2f, aimedZ);
        var direction = Vector3.Normalize(chest - eye);
        var knife = rig.Throw(eye + (direction * 2f), direction, speed: 40f);

        Assert.Same(rig.Enemies[0], knife.LockedHomingEnemy);
        var path = rig.Fly(knife, 60);
        // The closest approach is measured flat, so that height can be judged separately below. At
        // 40 units per second a frame covers about 0.67 units, so the nearest sample may lie some
        // 0.33 before or after the true closest point; the 0.6 limit leaves room for that.
        var nearest = path.MinBy(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(aimedX, aimedZ)));
        Assert.True(Vector2.Distance(new Vector2(nearest.X, nearest.Z), new Vector2(aimedX, aimedZ)) < 0.6f, "passes at " + nearest);
        Assert.InRange(nearest.Y, 0.3f, 1.8f);
    }

    [Fact]
    public void Flight_LockedEnemyFallsBehind_DroppedForGoodEvenWhenBackInFront()
    {
        using var rig = new KnifeRig(null, new Vector3(4f, 0f, 30f)).Start();
        var enemy = rig.Enemies[0];
        var knife = rig.Throw(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, assistConeDeg: 0f);
        Assert.Same(enemy, knife.LockedHomingEnemy);

        enemy.Transform.Position = new Vector3(4f, 0f, -5f);
        // The lock is re-examined during flight, so one frame has to run before the drop can be
        // seen.
        rig.Fly(knife, 1);
        Assert.Null(knife.LockedHomingEnemy);

        enemy.Transform.Position = new Vector3(4f, 0f, 60f);
        var path = rig.Fly(knife, 10);
        Assert.Null(knife.LockedHomingEnemy);
        // Equal x at both ends of the second flight shows that the knife no longer steers towards
        // the enemy at x = 4, even though it is in front again.
        Assert.Equal(path[0].X, path[^1].X, 3);
    }

    [Fact]
    public void Flight_EnemyAheadAndToTheSide_HomingCurvesTheKnifeOntoIt()
    {
        using var rig = new KnifeRig(null, new Vector3(3f, 0.2f, 25f)).Start();
        var knife = rig.Throw(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ);

        var path = rig.Fly(knife, 40);

        // Flying straight, the knife would stay 3 units to the side of the enemy, so coming within
        // 0.5 proves that it curved.
        var closest = path.Min(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(3f, 25f)));
        Assert.True(closest < 0.5f, "closest flat approach " + closest);
    }

    /// <summary>
    /// The uncapped rows fit 3 + 0.6 * distance: 1 gives 3.6 and 5 gives 6. At 20 the line would
    /// give 15, which is capped at 10. With a kill cam the same distance gives 2, the limit passed
    /// to SetKillCamTarget.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 6f)]
    [InlineData(20f, false, 10f)]
    [InlineData(1f, false, 3.6f)]
    [InlineData(20f, true, 2f)]
    public void FlightScale_CameraDistance_GrowsLinearlyCappedAndKillCamCapped(float distance, bool killCam, float expected)
    {
        using var rig = new KnifeRig().Start();
        var knife = rig.Throw(new Vector3(0f, 1.5f, 2f), Vector3.UnitZ);
        if (killCam)
        {
            knife.SetKillCamTarget(null, 0f, 2f);
        }

        Assert.Equal(expected, knife.FlightScaleFor(distance), 4);
    }

    [Fact]
    public void Flight_BelowTheFloorFalling_LiftedToTheFloorAndLosesItsDownwardSpeed()
    {
        using var rig = new KnifeRig().Start();
        // Thrown 45 degrees downwards from height 1, the knife would soon sink below 0.3 if
        // nothing held it up.
        var knife = rig.Throw(new Vector3(0f, 1f, 2f), Vector3.Normalize(new Vector3(0f, -1f, 1f)));

        var path = rig.Fly(knife, 20);

        Assert.All(path, p => Assert.True(p.Y >= 0.3f - 0.05f, "height " + p.Y));
        Assert.InRange(path[^1].Y, 0.29f, 0.45f);
        // The height alone could be held by lifting the knife again each frame; this also requires
        // that its direction has stopped pointing down.
        Assert.True(knife.CurrentVelocityDir.Y > -0.05f);
    }

    [Fact]
    public void Boomerang_Flight_SlowsToTheTurnThenReturnsAndIsGoneByTwiceTheOutboundTime()
    {
        using var rig = new KnifeRig().Start();
        var template = KnifeRig.KnifeTemplate("Boomerang", k => k.returnsToPlayer = true);
        var knife = rig.Throw(new Vector3(0f, 1.5f, 2f), Vector3.UnitZ, template, speed: 30f);
        var speeds = new List<float>();
        var turnedAt = -1;
        for (var frame = 0; frame < 60 && knife.IsAlive(); frame++)
        {
            rig.Fly(knife, 1);
            // The knife may vanish during the step, so it is checked again before its speed is
            // recorded.
            if (!knife.IsAlive())
            {
                break;
            }

            speeds.Add(knife.CurrentSpeed);
            if (turnedAt < 0 && knife.IsBoomerangReturning)
            {
                turnedAt = frame;
            }
        }

        var elapsedAtFirst = 1f / 60f;
        // Outbound speed follows a quarter cosine over 0.45 seconds: after one frame 30 *
        // cos(0.058) is about 29.95. It reaches zero at 0.45 seconds, which is 27 frames or
        // zero-based index 26, hence the range below. The frame before that still moves at about
        // 1.7, under the limit of 3, and twice 0.45 seconds gives the 54-frame bound.
        Assert.Equal(30f * MathF.Abs(MathF.Cos(elapsedAtFirst / 0.45f * MathF.PI / 2f)), speeds[0], 2);
        Assert.InRange(turnedAt, 25, 27);
        Assert.True(speeds[turnedAt - 1] < 3f);
        Assert.True(speeds.Count <= 54, "alive for " + speeds.Count + " frames");
        Assert.False(knife.IsAlive());
    }

    [Fact]
    public void Launch_NoEnemies_FliesStraightAndDestroysItselfAfterItsLifetime()
    {
        using var rig = new KnifeRig().Start();
        var knife = rig.Throw(new Vector3(0f, 1.5f, 2f), Vector3.UnitZ);

        var path = rig.Fly(knife, 200);

        Assert.Null(knife.LockedHomingEnemy);
        Assert.Null(knife.LockedAssistEnemy);
        // Fly is asked for 200 frames but the path ends when the knife is gone, so about 180
        // entries mean a lifetime of three seconds.
        Assert.InRange(path.Count, 179, 181);
        Assert.Equal(0f, path[^1].X, 3);
        Assert.False(knife.IsAlive());
    }

    /// <summary>
    /// Only a gimmick turns homing off. A plain wall in front of the enemy leaves the lock in
    /// place, and a trigger without a gimmick is looked through to the rope behind it.
    /// </summary>
    [Theory]
    [InlineData("rope", true)]
    [InlineData("enemy", false)]
    [InlineData("wall", false)]
    [InlineData("trigger-then-rope", true)]
    public void Launch_FirstThingOnTheLineOfFire_GimmickAimTurnsHomingOff(string layout, bool gimmick)
    {
        using var rig = new KnifeRig(null, new Vector3(0.5f, 0f, 20f)).Start();
        var scene = rig.Run.Engine.Scene;
        var enemyBody = rig.Enemies[0].GameObject.AddComponent<BoxCollider>();
        // Four units tall and centred on the enemy at height 0, the box reaches up to 2 and so
        // crosses the line of fire at 1.5.
        enemyBody.size = new Vector3(0.6f, 4f, 0.6f);
        if (layout == "trigger-then-rope")
        {
            Box(scene, "Zone", 4f, trigger: true);
        }

        if (layout is "rope" or "trigger-then-rope")
        {
            Box(scene, "Rope", 8f, trigger: true).GameObject.AddComponent<PlatformRope>();
        }
        else if (layout == "wall")
        {
            Box(scene, "Wall", 8f, trigger: false);
        }

        var knife = rig.Throw(new Vector3(0.5f, 1.5f, 2f), Vector3.UnitZ, assistConeDeg: 0f);

        Assert.Equal(gimmick, knife.GimmickAimLocked);
        // Homing must be empty exactly when a gimmick is aimed at, so the other layouts also prove
        // that the enemy gets locked.
        Assert.Equal(gimmick, knife.LockedHomingEnemy is null);
    }

    [Fact]
    public void Warp_FlyingBoomerang_FliesOutAlongTheNewDirection()
    {
        using var rig = new KnifeRig().Start();
        var knife = rig.Throw(new Vector3(0f, 1.5f, 2f), Vector3.UnitZ, KnifeRig.KnifeTemplate("Boomerang", k => k.returnsToPlayer = true), speed: 30f);
        rig.Fly(knife, 3);

        knife.Warp(new Vector3(5f, 1.5f, 10f), Vector3.UnitX);
        var path = rig.Fly(knife, 3);

        // At 30 units per second three frames cover nearly 1.5 units, so x should end near 6.5; z
        // staying at 10 shows that nothing of the old +z heading remains.
        Assert.True(path[^1].X > 5.5f && MathF.Abs(path[^1].Z - 10f) < 0.01f, path[^1].ToString());
    }

    /// <summary>
    /// Places a thin box centred on the throw line at x 0.5 and height 1.5, so z alone sets the
    /// order in which the line meets the boxes. The collider is returned so that a caller can add a
    /// gimmick to the same object.
    /// </summary>
    private static BoxCollider Box(Slowblade.Engine.Core.Scene scene, string name, float z, bool trigger)
    {
        var box = scene.CreateObject(name).AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0.5f, 1.5f, z);
        box.size = new Vector3(2f, 2f, 0.2f);
        box.isTrigger = trigger;
        return box;
    }
}
