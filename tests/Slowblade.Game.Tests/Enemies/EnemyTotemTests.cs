/*
 * Exercises an enemy tower whose stacked figures take damage, die, fall and sway one by one. The
 * constructor clears the static game state, then sets up a level and a player. Tests build towers
 * in code with Totem, strike them through HitLayer or ApplyHit, and move time on by calling
 * ManualFixedUpdate themselves. A kill only starts a fall and a delayed sway, so checks on the
 * final pose have to come after Settle, while checks on the moment of the kill must come before
 * any step.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the tests reset and write static state such as Knife.GlobalHeadshotEnabled.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyTotemTests : IDisposable
{
    /// <summary>
    /// Seconds per simulated step, so 50 steps make one second.
    /// </summary>
    private const float Step = 0.02f;

    private readonly GameRun run = new();
    private readonly Level level;

    public EnemyTotemTests()
    {
        // Field initializers run before this body, so the GameRun already exists when the statics
        // are cleared, and the level and player are created after that.
        GameStatics.ResetAll();
        var root = run.Engine.Scene.CreateObject("Level");
        level = root.AddComponent<Level>();
        run.Engine.Scene.CreateObject("Player", root.Transform).AddComponent<Player>();
    }

    public void Dispose() => run.Dispose();

    // Hits are "layer:damage" on that layer's body, in order.
    [Theory]
    [InlineData("1:1", 3, "3,2,3", false)]
    [InlineData("1:3", 2, "3,3", false)]
    [InlineData("2:2,2:1", 2, "3,3", false)]
    [InlineData("0:3,0:3", 2, "3,3", false)]
    [InlineData("0:5,1:3", 1, "3", false)]
    [InlineData("2:3,0:3,1:9", 0, "", true)]
    public void Hits_KillOneLayerPerKill_AndTheTowerOnlyWithItsLastLayer(string hits, int aliveAfter, string aliveHp, bool towerDead)
    {
        // Layers start at 3 points each. "0:5,1:3" leaves "3": the two surplus points on layer 0
        // do not carry over to layer 1. In "0:3,0:3" the second hit strikes a figure that is
        // already dead and changes nothing.
        var totem = Totem(3, 3, 3);
        var killedOnLast = false;
        foreach (var hit in hits.Split(','))
        {
            var parts = hit.Split(':');
            // Overwritten by each hit, so only the result of the last one is checked. Only the row
            // that ends with the last figure's death expects true.
            killedOnLast = HitLayer(totem, int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        // Lists the living layers from the bottom up and skips dead ones, so "3,2,3" means layer 1
        // was hurt and an empty string means that nobody is left.
        var hp = new List<string>();
        for (var i = 0; i < totem.LayerCount; i++)
        {
            if (totem.IsLayerAlive(i))
            {
                hp.Add(totem.LayerHp(i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // towerDead is compared twice, with the tower's own flag and with the return value of the
        // last hit, so the two cannot drift apart.
        Assert.Equal((aliveAfter, aliveHp, towerDead, towerDead), (totem.AliveLayerCount, string.Join(',', hp), totem.dead, killedOnLast));
        Assert.Equal(hp.Sum(int.Parse), totem.AliveLayersHp);
    }

    [Fact]
    public void MiddleLayerKilled_TopDropsOneStackHeight_ThenSwaysWithTheKillBoostFromItsSlot()
    {
        var totem = Totem(3, 3, 3);
        var top = totem.layerRoots![2];

        HitLayer(totem, 1, 3);

        // No step has run yet: the top figure is already marked as falling, but its sway is only
        // stored as pending and starts on landing.
        Assert.True(totem.IsLayerFalling(2));
        Assert.True(totem.HasPendingLandingWobble);
        Assert.Equal(totem.wobbleKillBoost, totem.PendingWobbleScale);
        Assert.False(totem.IsWobbling);
        // Tracks the deepest point of the fall. A figure that sank below its slot and was then
        // snapped back would pass the check on the final position alone.
        var lowest = float.MaxValue;
        // The cap of 60 steps, 1.2 seconds, keeps a fall that never ends from hanging the test;
        // the assertion after the loop then fails.
        for (var i = 0; i < 60 && totem.IsLayerFalling(2); i++)
        {
            totem.ManualFixedUpdate(totem.Transform.Position, 0f, Step);
            lowest = MathF.Min(lowest, top.LocalPosition.Y);
        }

        Assert.False(totem.IsLayerFalling(2));
        Assert.Equal(totem.stackHeight, top.LocalPosition.Y, 5);
        Assert.Equal(totem.stackHeight, lowest, 5);
        Assert.True(totem.IsWobbling);
        // Slots count living figures from the floor, so with layer 1 gone, layer 2 stands in slot
        // 1.
        Assert.Equal(1, totem.WobbleOriginSlot);
        // The dead figure must have left the tower's hierarchy, or a search up through its parents
        // would still find the tower.
        Assert.Null(totem.layerRoots[1].GameObject.GetComponentInParent<EnemyTotem>());
    }

    [Fact]
    public void BottomLayerKilled_TheNextStandsOnTheFloorAndTheLastOneRunsOnItsOwn()
    {
        var totem = Totem(3, 3);
        totem.lastSurvivorSpeedMultiplier = 1.4f;

        HitLayer(totem, 0, 3);
        // Read before any step has run. The last survivor gets its speed only after landing, so
        // this value must still be 1.
        var swappedBeforeLanding = totem.speedMultiplier;
        Settle(totem);

        Assert.Equal(1, totem.BottomLayer);
        // Layer 1 was built 1.5 up and 0.3 back. On the floor both offsets must be gone, along
        // with the seated pose checked below.
        Assert.Equal(Vector3.Zero, totem.layerRoots![1].LocalPosition);
        Assert.Equal(1f, swappedBeforeLanding);
        Assert.Equal(1.4f, totem.speedMultiplier);
        Assert.False(totem.layerIks![1].seatedPose);
    }

    // A blast names no collider: with no knife it takes the whole tower, while a bomb knife's blast
    // or a lightning hop still hurts the figure on the floor.
    [Theory]
    [InlineData(false, 1, 0, true)]
    [InlineData(true, 3, 2, false)]
    [InlineData(true, 1, 3, false)]
    public void HitWithoutCollider_KnifeHurtsTheBottomLayer_NoKnifeKillsEveryLayer(bool withKnife, int damage, int aliveAfter, bool towerDead)
    {
        var totem = Totem(3, 3, 3);
        var knife = withKnife ? run.Engine.Scene.CreateObject("Knife").AddComponent<Knife>() : null;

        // The null argument is the collider, so the tower has to choose its victim from the knife
        // alone.
        var killed = totem.ApplyHit(totem.Transform.Position, Vector3.UnitZ, 1f, damage, null, knife);

        Assert.Equal((aliveAfter, towerDead, towerDead), (totem.AliveLayerCount, totem.dead, killed));
        if (withKnife)
        {
            Assert.Equal(damage >= 3, !totem.IsLayerAlive(0));
            // Holds for a dead layer too: 3 damage leaves it at 0, and 1 damage leaves 2.
            Assert.Equal(3 - damage, totem.LayerHp(0));
        }
    }

    [Theory]
    [InlineData(0, 1f, 1f)]
    [InlineData(0, 1f, -1f)]
    [InlineData(1, -1f, 1f)]
    [InlineData(0, -1f, -1f)]
    public void LayerKilledMidSway_TheRebuiltStackSettlesWithoutSidewaysDrift(int killed, float hitX, float hitZ)
    {
        var totem = Totem(3, 3, 3);
        var direction = Vector3.Normalize(new Vector3(hitX, 0f, hitZ));
        // The struck point is offset at a right angle to the hit direction, which makes it a blow
        // to the side. For a hit along (1, 0, 1) the offset is (-1, 1, 1), and their dot product
        // is 0.
        totem.StartWobble(direction, totem.Transform.Position + new Vector3(-hitZ, 1f, hitX), 1f, 0);
        // Twelve steps, 0.24 seconds, leave the tower bent when the kill comes, so the stack is
        // rebuilt from a displaced pose.
        for (var i = 0; i < 12; i++)
        {
            totem.ManualFixedUpdate(totem.Transform.Position, 0f, Step);
        }

        HitLayer(totem, killed, 3);
        Settle(totem);

        // The expected pose depends on the place among the living, not on the layer index. With
        // layer 0 killed, layer 1 takes slot 0 at height 0 with no setback, and layer 2 takes slot
        // 1 one stack height up.
        var slot = 0;
        for (var i = 0; i < totem.LayerCount; i++)
        {
            if (!totem.IsLayerAlive(i))
            {
                continue;
            }

            var local = totem.layerRoots![i].LocalPosition;
            Assert.Equal(0f, local.X, 4);
            Assert.Equal(totem.stackHeight * slot, local.Y, 4);
            Assert.Equal(slot == 0 ? 0f : -totem.seatedForwardOffset, local.Z, 4);
            slot++;
        }
    }

    // The tower faces −z (toward the player); its right is world −x.
    [Theory]
    [InlineData(-0.5f, -0.5f, 1f)]
    [InlineData(-0.5f, 0.5f, -1f)]
    [InlineData(0.5f, 0.5f, 1f)]
    public void Sway_TheStruckSideSetsItsWay_AndASecondHitPushesOrChecksIt(float firstX, float secondX, float expectedVelocityChangeSign)
    {
        var totem = Totem(3, 3, 3);
        totem.StartWobble(Vector3.UnitZ, totem.Transform.Position + new Vector3(firstX, 1f, 0f), 1f, 0);
        var afterFirst = totem.WobbleBendVelocity;
        var axis = totem.WobbleAxis;

        // Same direction and strength as the first hit; only the struck side may differ. Two hits
        // on one side add speed (+1), while a hit on the other side takes speed away (-1).
        totem.StartWobble(Vector3.UnitZ, totem.Transform.Position + new Vector3(secondX, 1f, 0f), 1f, 0);

        Assert.Equal(expectedVelocityChangeSign, MathF.Sign(totem.WobbleBendVelocity - afterFirst));
        // The axis must stay as the first hit set it, because the velocities before and after can
        // only be compared along the same axis.
        Assert.Equal(axis, totem.WobbleAxis);
        var mirrored = Totem(3, 3, 3);
        mirrored.StartWobble(Vector3.UnitZ, mirrored.Transform.Position + new Vector3(-firstX, 1f, 0f), 1f, 0);
        // A first hit on the opposite side gives the opposite axis, hence a dot product of -1.
        Assert.Equal(-1f, Vector3.Dot(axis, mirrored.WobbleAxis), 4);
    }

    [Fact]
    public void Sway_SettlesAndRestoresTheRestPose()
    {
        var totem = Totem(3, 3, 3);
        totem.StartWobble(Vector3.UnitZ, totem.Transform.Position + new Vector3(0.4f, 1f, 0f), 1f, 0);
        var steps = 0;
        while (totem.IsWobbling && steps < 1000)
        {
            totem.ManualFixedUpdate(totem.Transform.Position, 0f, Step);
            steps++;
        }

        // Fewer than 50 steps would mean the sway died within a second. A count of 1000 would mean
        // the loop hit its cap and the sway never ended.
        Assert.InRange(steps, 50, 999);
        var top = totem.layerRoots![2];
        Assert.Equal(0f, MathX.Angle(Quaternion.Identity, top.LocalRotation), 3);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 2f * totem.stackHeight, -totem.seatedForwardOffset), top.LocalPosition), 4);
    }

    // A line of fire at 4 units passes the top figure of a full tower, and above the tower once it is gone.
    [Theory]
    [InlineData(-1, 4f)]
    [InlineData(2, 3.3f)]
    [InlineData(0, 3.3f)]
    public void AimAssist_MeasuresTheTowerUpToItsHighestLivingFigure(int killed, float expectedHeight)
    {
        var totem = Totem(3, 3, 3);
        // -1 stands for no kill and leaves the tower at full height.
        if (killed >= 0)
        {
            // Killing the bottom figure must give the same 3.3 as killing the top one, which holds
            // only once the stack has come down, so Settle follows.
            HitLayer(totem, killed, 3);
            Settle(totem);
        }

        var point = Knife.AssistAimPoint(totem, new Vector3(0f, 4f, 0f), Vector3.UnitZ);

        Assert.Equal(expectedHeight, point.Y - totem.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0.1f, 0.9f, 7f)]
    [InlineData(-0.1f, 0.1f, -7f)]
    [InlineData(0.3f, 0.9f, 9f)]
    [InlineData(0.9f, 0.1f, 12f)]
    [InlineData(-0.9f, 0.1f, -12f)]
    [InlineData(0.01f, 0.2f, -7f)]
    [InlineData(-0.01f, 0.7f, 7f)]
    public void LayerKillKick_ProportionalToTheOffset_CappedAndNeverBelowTheMinimum(float offset, float draw, float expected)
    {
        // The offset is multiplied by 30, and the size is then held between 7 and 12: 0.1 gives 3
        // and is raised to 7, 0.3 gives 9, 0.9 gives 27 and is cut to 12. For offsets as small as
        // 0.01 the draw decides the side: 0.2 gives -7 and 0.7 gives 7.
        Assert.Equal(expected, EnemyTotem.LayerKillKick(offset, 30f, 12f, 7f, draw), 4);
    }

    [Fact]
    public void KilledLayer_FallsAwayAsACorpseOfTheKillingVolley()
    {
        var totem = Totem(3, 3);
        var knife = run.Engine.Scene.CreateObject("Knife").AddComponent<Knife>();
        knife.VolleyId = 7;

        totem.ApplyHit(totem.Transform.Position, Vector3.UnitZ, 1f, 3, HeadOf(totem, 1), knife);

        var layer = totem.layerRoots![1];
        // The corpse hangs under the level, so it no longer moves with the tower.
        Assert.Equal(level.Transform, layer.Parent);
        Assert.Equal(7, layer.GameObject.GetComponent<CorpseHitProxy>()!.killedByVolleyId);
        // Non-kinematic bodies are moved by the physics simulation, which is what lets the corpse
        // fall.
        Assert.All(layer.GameObject.GetComponentsInChildren<Rigidbody>(), body => Assert.False(body.IsKinematic));
        Assert.Null(totem.layerIks![0].target);
    }

    // A gate copies a live tower: the figures it lost stay behind with the source.
    [Theory]
    [InlineData(-1, 3, 0)]
    [InlineData(0, 2, 1)]
    [InlineData(2, 2, 0)]
    public void CopyOfATower_HasOnlyTheFiguresStillStanding_AtFullHitPoints(int killed, int aliveInCopy, int bottomInCopy)
    {
        var totem = Totem(3, 3, 3);
        // Leaves layer 1 at 2 points. Without this wound a copy that took over current hit points
        // would look the same as one that starts full.
        HitLayer(totem, 1, 1);
        if (killed >= 0)
        {
            HitLayer(totem, killed, 3);
            Settle(totem);
        }

        var copy = run.Engine.Scene.Instantiate(totem, totem.Transform.Position + Vector3.UnitX, totem.Transform.Rotation, level.Transform);

        Assert.Equal((aliveInCopy, bottomInCopy, aliveInCopy * 3), (copy.AliveLayerCount, copy.BottomLayer, copy.AliveLayersHp));
        for (var i = 0; i < copy.LayerCount; i++)
        {
            // Checked in both directions: a living layer must hang under the copy itself, and a
            // lost one must not.
            Assert.Equal(copy.IsLayerAlive(i), copy.layerRoots![i].IsChildOf(copy.Transform));
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void LastLayerHeadshot_ReportsADecapitatingKill(int headshotEnabled, bool decap)
    {
        Knife.GlobalHeadshotEnabled = headshotEnabled;
        var totem = Totem(3, 3);
        HitLayer(totem, 0, 3);
        // Set to true beforehand so that the row expecting false proves the kill writes the flag,
        // and does not merely leave it alone.
        Enemy.LastKillWasHeadshotDecap = true;

        var killed = totem.ApplyHit(totem.Transform.Position, Vector3.UnitZ, 1f, 3, HeadOf(totem, 1), null);

        Assert.True(killed);
        Assert.Equal(decap, Enemy.LastKillWasHeadshotDecap);
    }

    /// <summary>
    /// Relies on the object names given in Totem. It also works for a layer that has left the
    /// tower, because layerRoots is indexed directly.
    /// </summary>
    private static Collider HeadOf(EnemyTotem totem, int layer) => totem.layerRoots![layer].GameObject.FindInHierarchy("Head")!.GetComponent<Collider>()!;

    /// <summary>
    /// Strikes the hips collider, so the hit is not a headshot, and passes no knife. Returns what
    /// ApplyHit reports, which is true only when the whole tower dies.
    /// </summary>
    private static bool HitLayer(EnemyTotem totem, int layer, int damage)
    {
        var body = totem.layerRoots![layer].GameObject.FindInHierarchy("Hips")!.GetComponent<Collider>();
        return totem.ApplyHit(body!.Transform.Position, Vector3.UnitZ, 1f, damage, body, null);
    }

    private static void Settle(EnemyTotem totem)
    {
        // The three conditions follow one another: a figure falls, its landing wobble is pending,
        // then the sway runs. Dropping one could end the loop between phases. The cap of 2000
        // steps ends it silently, so a tower that never rests shows up in the caller's assertions.
        for (var i = 0; i < 2000 && (totem.AnyLayerFalling || totem.HasPendingLandingWobble || totem.IsWobbling); i++)
        {
            totem.ManualFixedUpdate(totem.Transform.Position, 0f, Step);
        }
    }

    // Figures one stack height apart, each a hips body with a head, the upper ones seated back.
    private EnemyTotem Totem(params int[] layerHp)
    {
        var scene = run.Engine.Scene;
        var go = scene.CreateObject("Totem", level.Transform);
        // Stays inactive until the layer arrays and switches are set, so the tower is complete
        // when it is activated at the end.
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        go.Transform.Rotation = MathX.LookRotation(-Vector3.UnitZ);
        var roots = new Transform[layerHp.Length];
        var iks = new TotemLayerIK[layerHp.Length];
        for (var i = 0; i < layerHp.Length; i++)
        {
            var layer = scene.CreateObject("Layer_" + i, go.Transform);
            // These literals have to agree with the tower's stackHeight and seatedForwardOffset,
            // which the assertions read and this helper does not set. Layer 2 starts at height 3
            // and 0.3 back.
            layer.Transform.LocalPosition = new Vector3(0f, 1.5f * i, i == 0 ? 0f : -0.3f);
            var hips = scene.CreateObject("Hips", layer.Transform);
            hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            hips.AddComponent<Rigidbody>();
            hips.AddComponent<CapsuleCollider>();
            var head = scene.CreateObject("Head", hips.Transform);
            head.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
            head.AddComponent<SphereCollider>().radius = 0.12f;
            iks[i] = layer.AddComponent<TotemLayerIK>();
            // Only the bottom figure stands; the ones above it sit.
            iks[i].seatedPose = i > 0;
            roots[i] = layer.Transform;
        }

        var totem = go.AddComponent<EnemyTotem>();
        totem.layerRoots = roots;
        totem.layerIks = iks;
        totem.layerMaxHp = layerHp;
        // The scene has no floor to snap to, and the tests expect the tower to stay where it was
        // placed.
        totem.snapToGround = false;
        totem.clampToView = false;
        go.SetActive(true);
        return totem;
    }
}
