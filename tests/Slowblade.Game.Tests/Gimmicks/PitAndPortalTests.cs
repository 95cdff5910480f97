/*
 * Checks when a pit trigger makes an enemy fall and how a linked pair of portals moves a flying
 * knife. The constructor clears process-wide statics before it builds the rig and starts its
 * level; the helpers then put pits, planks, portals and enemies under that level. Most tests call
 * the trigger callbacks themselves and advance time by hand, so results hang on positions and step
 * counts, while the first portal test flies the knife and reads its recorded path.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Gimmicks;

/// <summary>
/// xUnit runs the test classes of one collection one after another, which matters because these
/// tests reset statics shared by the whole process.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class PitAndPortalTests : IDisposable
{
    private readonly KnifeRig rig;

    public PitAndPortalTests()
    {
        GameStatics.ResetAll();
        rig = new KnifeRig();
        rig.Level.ManualStart(null);
    }

    public enum Bridge
    {
        None,
        Intact,
        Broken,
    }

    public void Dispose() => rig.Dispose();

    // The pit's box spans x -5..5 and z 8..10; the bridge's plank spans x -1..1.
    [Theory]
    [InlineData(3f, 8.44f, Bridge.None, false)]
    [InlineData(3f, 8.45f, Bridge.None, false)]
    [InlineData(3f, 8.46f, Bridge.None, true)]
    [InlineData(3f, 9.56f, Bridge.None, false)]
    [InlineData(4.56f, 9f, Bridge.None, false)]
    [InlineData(4.54f, 9f, Bridge.None, true)]
    [InlineData(0f, 9f, Bridge.Intact, false)]
    [InlineData(1.25f, 9f, Bridge.Intact, false)]
    [InlineData(1.35f, 9f, Bridge.Intact, true)]
    [InlineData(0f, 9f, Bridge.Broken, true)]
    public void OnTriggerStay_EnemyRoot_FallsOnlyWellInsideAndOffAnIntactBridge(float x, float z, Bridge bridge, bool falls)
    {
        // The rows put the inset at about 0.45 from each edge: near z 8 the enemy falls at 8.46
        // but not at 8.45, and near x 5 at 4.54 but not at 4.56. An intact plank protects a little
        // past its own edge at x 1, still at 1.25 but no longer at 1.35.
        var pit = Pit(bridge);
        var (enemy, collider) = Walker(new Vector3(x, 0f, z), 1f);

        // The hips collider spans y 0.8 to 1.2 and the pit's box ends at y 0, so they do not
        // overlap and the callback has to be made by hand.
        pit.OnTriggerStay(collider);

        Assert.Equal(falls, enemy.IsPitFalling);
    }

    [Theory]
    [InlineData(1f, 8, 9)]
    [InlineData(0.5f, 8, 9)]
    [InlineData(2f, 18, 19)]
    public void Swallowed_DiesAtDepthBelowThePlayerScaledByHeight_WithoutAKnife(float heightScale, int stepsAlive, int stepsDead)
    {
        // sinking 6 units a second, 0.12 a step; death at the player's 0.2 less 1.2 × max(scale, 1)
        var pit = Pit(Bridge.None);
        // At scale 1 the limit is 0.2 − 1.2 = −1: eight steps reach −0.96, nine reach −1.08. Scale
        // 0.5 counts as 1 and needs the same steps. Scale 2 moves the limit to −2.2, between step
        // 18 at −2.16 and step 19 at −2.28.
        var (enemy, collider) = Walker(new Vector3(0f, 0f, 9f), heightScale);
        // The depth alone has to kill, however much health is left.
        enemy.hp = 50000;

        pit.OnTriggerStay(collider);
        for (var i = 0; i < stepsAlive; i++)
        {
            enemy.ManualFixedUpdate(Vector3.Zero, 2f, 0.02f);
        }

        Assert.False(enemy.dead);
        for (var i = stepsAlive; i < stepsDead; i++)
        {
            enemy.ManualFixedUpdate(Vector3.Zero, 2f, 0.02f);
        }

        Assert.True(enemy.dead);
        Assert.Equal(-1, enemy.KilledByVolleyId);
    }

    [Fact]
    public void Swallow_DeadOrInactiveEnemy_IsLeftAlone()
    {
        var pit = Pit(Bridge.None);
        var (dead, deadCollider) = Walker(new Vector3(0f, 0f, 9f), 1f);
        dead.ApplyHit(dead.Transform.Position, Vector3.UnitZ, 0f, 9999, null);
        var (asleep, asleepCollider) = Walker(new Vector3(1f, 0f, 9f), 1f);
        asleep.GameObject.SetActive(false);

        // Both stand well inside the pit, where a living, active enemy would fall, so only their
        // state can hold them back.
        pit.OnTriggerStay(deadCollider);
        pit.OnTriggerStay(asleepCollider);

        Assert.False(dead.IsPitFalling);
        Assert.False(asleep.IsPitFalling);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KnifeThroughPortal_LeavesTheExitAlongItsForward_KeepingSpeed(bool boomerang)
    {
        // Yaw 90 turns the exit's forward from +Z to +X, so a knife that enters along +Z has to
        // leave along +X.
        Portals(exitPosition: new Vector3(6f, 1.5f, 12f), exitYawDeg: 90f);
        var template = boomerang ? KnifeRig.KnifeTemplate("Boomerang", k => k.returnsToPlayer = true) : null;
        var knife = rig.Throw(new Vector3(0f, 1.5f, 2f), Vector3.UnitZ, template, speed: 30f, assistConeDeg: 0f);
        var path = new List<Vector3>();
        var speeds = new List<float>();
        for (var i = 0; i < 20 && knife.IsAlive(); i++)
        {
            // The speed is read before each frame and the position after it, so with one position
            // a frame, path[i] is where frame i ended and speeds[i + 1] is the speed it left
            // behind.
            speeds.Add(knife.CurrentSpeed);
            path.AddRange(rig.Fly(knife, 1));
        }

        // The knife flies at x 0 until it warps, so the first x above 5 marks the warp. Asking for
        // an index above 0 rules out a failed search (−1) and keeps warped − 1 valid below.
        var warped = path.FindIndex(p => p.X > 5f);
        Assert.True(warped > 0, string.Join(" ", path));
        // a boomerang slows by itself on the way out: the warp frame loses no more than the frame before it
        var ownSlowing = speeds[warped - 1] - speeds[warped];
        Assert.InRange(speeds[warped] - speeds[warped + 1], ownSlowing - 0.15f, ownSlowing + 0.15f);
        var after = path[Math.Min(warped + 2, path.Count - 1)];
        Assert.True(after.X > path[warped].X && MathF.Abs(after.Z - 12f) < 0.05f, string.Join(" ", path));
        Assert.True(Vector3.Dot(Vector3.Normalize(after - path[warped]), Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Warp_ComesOutExitPushInFront_AndTheExitIgnoresItForAQuarterSecond()
    {
        var (entry, exit) = Portals(exitPosition: new Vector3(6f, 1.5f, 12f), exitYawDeg: 90f);
        var knife = rig.Throw(new Vector3(0f, 1.5f, 7f), Vector3.UnitZ, speed: 30f, assistConeDeg: 0f);
        var knifeCollider = knife.GetComponent<Collider>()!;

        entry.OnTriggerEnter(knifeCollider);
        Assert.Equal(new Vector3(6.8f, 1.5f, 12f).X, knife.Transform.Position.X, 3);
        Assert.Equal(12f, knife.Transform.Position.Z, 3);

        knife.Transform.Position = new Vector3(0f, 1.5f, 7f);
        exit.OnTriggerEnter(knifeCollider);
        Assert.Equal(0f, knife.Transform.Position.X, 3);

        for (var i = 0; i < 20; i++)
        {
            rig.Run.Runner.RunFrame();
        }

        // Twenty frames outlast the quarter second, so the exit takes the knife again and sends it
        // back to the entry, which faces +Z: 8 + 0.8 = 8.8.
        exit.OnTriggerEnter(knifeCollider);
        Assert.Equal(new Vector3(0f, 1.5f, 8f + 0.8f), knife.Transform.Position);
    }

    [Fact]
    public void Portal_WithoutExitOrWithARestingKnife_DoesNothing()
    {
        var lone = rig.Run.Engine.Scene.CreateObject("Lone", rig.Level.Transform).AddComponent<WarpPortal>();
        var (entry, _) = Portals(exitPosition: new Vector3(6f, 1.5f, 12f), exitYawDeg: 90f);
        var flying = rig.Throw(new Vector3(0f, 1.5f, 7f), Vector3.UnitZ, speed: 30f, assistConeDeg: 0f);
        var resting = rig.Run.Engine.Scene.Instantiate(rig.Spawner.knifePrefab!, rig.Spawner.Transform).GetComponent<Knife>()!;
        resting.Transform.Position = new Vector3(1f, 1f, 7f);

        lone.OnTriggerEnter(flying.GetComponent<Collider>()!);
        entry.OnTriggerEnter(resting.GetComponent<Collider>()!);

        Assert.Equal(new Vector3(0f, 1.5f, 7f), flying.Transform.Position);
        Assert.Equal(new Vector3(1f, 1f, 7f), resting.Transform.Position);
    }

    /// <summary>
    /// Links the portals both ways, so either can send a knife to the other. The entry gets no
    /// rotation and therefore faces +Z.
    /// </summary>
    private (WarpPortal Entry, WarpPortal Exit) Portals(Vector3 exitPosition, float exitYawDeg)
    {
        var scene = rig.Run.Engine.Scene;
        var entryObject = scene.CreateObject("PortalA", rig.Level.Transform);
        entryObject.Transform.Position = new Vector3(0f, 1.5f, 8f);
        var entryBox = entryObject.AddComponent<BoxCollider>();
        entryBox.size = new Vector3(2f, 2f, 0.2f);
        entryBox.isTrigger = true;
        var exitObject = scene.CreateObject("PortalB", rig.Level.Transform);
        exitObject.Transform.Position = exitPosition;
        exitObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, exitYawDeg * MathF.PI / 180f);
        var exitBox = exitObject.AddComponent<BoxCollider>();
        exitBox.size = new Vector3(2f, 2f, 0.2f);
        exitBox.isTrigger = true;
        var entry = entryObject.AddComponent<WarpPortal>();
        var exit = exitObject.AddComponent<WarpPortal>();
        entry.exit = exit;
        exit.exit = entry;
        return (entry, exit);
    }

    /// <summary>
    /// The box is centred at y −1 and 2 high, so its top is level with the enemies' feet at y 0.
    /// The plank runs from z 7 to 11 and so covers the pit's full depth; a broken one stays
    /// assigned, which leaves the pit to look at its state.
    /// </summary>
    private PitKillZone Pit(Bridge bridge)
    {
        var scene = rig.Run.Engine.Scene;
        var zone = scene.CreateObject("Pit", rig.Level.Transform);
        zone.Transform.Position = new Vector3(0f, -1f, 9f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(10f, 2f, 2f);
        box.isTrigger = true;
        var pit = zone.AddComponent<PitKillZone>();
        if (bridge != Bridge.None)
        {
            var plank = scene.CreateObject("Plank", rig.Level.Transform);
            plank.Transform.Position = new Vector3(0f, 0f, 9f);
            plank.AddComponent<BoxCollider>().size = new Vector3(2f, 0.1f, 4f);
            pit.platform = plank.AddComponent<BreakablePlatform>();
            if (bridge == Bridge.Broken)
            {
                pit.platform.Break();
            }
        }

        return pit;
    }

    /// <summary>
    /// The returned collider belongs to a child bone, so a trigger has to find the enemy further
    /// up. Snapping and clamping are off to keep the enemy where the test puts it.
    /// </summary>
    private (Enemy Enemy, Collider Collider) Walker(Vector3 position, float heightScale)
    {
        var scene = rig.Run.Engine.Scene;
        var go = scene.CreateObject("Walker", rig.Level.Transform);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(1f, heightScale, 1f);
        go.AddComponent<Animator>();
        var bone = scene.CreateObject("Hips", go.Transform);
        bone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var collider = bone.AddComponent<SphereCollider>();
        collider.radius = 0.2f;
        var enemy = go.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        return (enemy, collider);
    }
}
