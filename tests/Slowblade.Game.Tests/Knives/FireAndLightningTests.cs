/*
 * Checks burning and chain lightning against simple enemies standing at exact positions. Make
 * builds an enemy with one body part; a test then lights it through FireManager or starts
 * LightningChain.Strike from it, and runs the clock where time matters. FireManager,
 * LightningChain and TimeController are reached through statics, so these are reset before each
 * test and the class shares the collection for process-wide state.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Knives;

[Collection(ProcessStaticsCollection.Name)]
public sealed class FireAndLightningTests : IDisposable
{
    /// <summary>
    /// Made by the field initialiser, so it already exists when the constructor resets the statics.
    /// The test framework creates a new instance, and so a new run, for each case.
    /// </summary>
    private readonly GameRun run = new();

    public FireAndLightningTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Damage of 1 falls every 1.5 seconds: none by 1.4, one by 1.6, two by 3.1. In the last row
    /// the enemy dies at the second tick; the remaining seven seconds would have room for four
    /// more, but its hit points stop at 0.
    /// </summary>
    [Theory]
    [InlineData(10, 1.4, 0, false)]
    [InlineData(10, 1.6, 1, false)]
    [InlineData(10, 3.1, 2, false)]
    [InlineData(2, 10.0, 2, true)]
    public void Burn_DamageOverScaledTime_OneTickPerIntervalNoneAfterDeath(int hp, double seconds, int expectedLost, bool dies)
    {
        var enemy = Make<Enemy>(Vector3.Zero, hp);
        FireManager.Instance.AddBurnPatch(enemy, new Vector3(0f, 1f, 0f), enemy.Transform.GetChild(0));

        run.Runner.RunSeconds(seconds);

        Assert.Equal(hp - expectedLost, enemy.hp);
        Assert.Equal(dies, enemy.dead);
        if (dies)
        {
            Assert.Equal(0f, FireManager.Instance.FlameStrength(enemy));
        }
    }

    [Fact]
    public void Burn_UnderSlowMotion_TicksOnScaledTime()
    {
        var enemy = Make<Enemy>(Vector3.Zero, 10);
        FireManager.Instance.AddBurnPatch(enemy, Vector3.Zero, null);
        // At half speed two real seconds are one scaled second, short of the 1.5 second tick.
        // After 3.2 real seconds 1.6 scaled ones have passed and the tick has come.
        TimeController.SetSlow(0.5f);

        run.Runner.RunSeconds(2.0);

        Assert.Equal(10, enemy.hp);
        run.Runner.RunSeconds(1.2);
        Assert.Equal(9, enemy.hp);
    }

    [Fact]
    public void Afterburn_FlameFadesOverLastHalfSecond_GoneAfterOne()
    {
        var enemy = Make<Enemy>(Vector3.Zero, 10);
        FireManager.Instance.AddBurnPatch(enemy, Vector3.Zero, null);
        // Kills the enemy outright, so the times below count from its death: 0.4 is before the
        // fade, 0.75 in the middle of it and 1.1 past its end.
        enemy.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 10, null);

        run.Runner.RunSeconds(0.4);
        Assert.Equal(1f, FireManager.Instance.FlameStrength(enemy));
        run.Runner.RunSeconds(0.35);
        Assert.InRange(FireManager.Instance.FlameStrength(enemy), 0.05f, 0.5f);
        run.Runner.RunSeconds(0.35);
        Assert.Equal(0f, FireManager.Instance.FlameStrength(enemy));
        // A flame strength of zero does not mean that the burn is gone: the enemy is still listed
        // as burning.
        Assert.True(FireManager.Instance.IsBurning(enemy));
    }

    public enum Neighbour
    {
        Alive,
        Dead,
        Fireproof,
    }

    /// <summary>
    /// Fire crosses 1.35 units but not 1.5. The dead and fireproof neighbours stand at 1 unit, well
    /// within reach, so their state alone keeps them from catching.
    /// </summary>
    [Theory]
    [InlineData(1.0f, Neighbour.Alive, true)]
    [InlineData(1.35f, Neighbour.Alive, true)]
    [InlineData(1.5f, Neighbour.Alive, false)]
    [InlineData(1.0f, Neighbour.Dead, false)]
    [InlineData(1.0f, Neighbour.Fireproof, false)]
    public void Spread_ReachesLivingBurnableNeighboursWithinRadius(float distance, Neighbour kind, bool catches)
    {
        var source = Make<Enemy>(Vector3.Zero, 10);
        var other = kind == Neighbour.Fireproof ? Make<FireproofEnemy>(new Vector3(distance, 0f, 0f), 10) : Make<Enemy>(new Vector3(distance, 0f, 0f), 10);
        if (kind == Neighbour.Dead)
        {
            other.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 10, null);
        }

        FireManager.Instance.AddBurnPatch(source, Vector3.Zero, null);
        run.Runner.RunSeconds(0.3);

        Assert.Equal(catches, FireManager.Instance.IsBurning(other));
        // Holds for the caught neighbour too: fire that spreads sets the body alight without
        // adding a hot spot, unlike a patch placed directly.
        Assert.Equal(0, FireManager.Instance.HotSpotCount(other));
    }

    [Fact]
    public void Spread_NewlyLitWaitsBeforeSpreadingOn()
    {
        var first = Make<Enemy>(Vector3.Zero, 10);
        var second = Make<Enemy>(new Vector3(1f, 0f, 0f), 10);
        // Two units from the first enemy and so out of its reach; the fire can come only by way of
        // the second.
        var third = Make<Enemy>(new Vector3(2f, 0f, 0f), 10);
        FireManager.Instance.AddBurnPatch(first, Vector3.Zero, null);

        run.Runner.RunSeconds(0.25);
        Assert.True(FireManager.Instance.IsBurning(second));
        // The second enemy was alight by 0.25 seconds. At 0.65 it has not yet passed the fire on;
        // by 0.95 it has.
        run.Runner.RunSeconds(0.4);
        Assert.False(FireManager.Instance.IsBurning(third));
        run.Runner.RunSeconds(0.3);
        Assert.True(FireManager.Instance.IsBurning(third));
        Assert.Equal(3, FireManager.Instance.BurnCount);
    }

    [Fact]
    public void BurnKills_CountForTheVolleyThatLitTheFire_SpreadIncluded()
    {
        var lit = Make<Enemy>(Vector3.Zero, 1);
        var caught = Make<Enemy>(new Vector3(1f, 0f, 0f), 1);
        FireManager.Instance.AddBurnPatch(lit, Vector3.Zero, null, volleyId: 4);
        // The fire is already burning for volley 4, so this later patch must not take over the
        // credit.
        FireManager.Instance.AddBurnPatch(lit, Vector3.Zero, null, volleyId: 6);

        // The first enemy dies at its 1.5 second tick. The second catches fire within about 0.25
        // seconds, so its own tick also falls before 2.2.
        run.Runner.RunSeconds(2.2);

        Assert.Equal((true, 4), (lit.dead, lit.KilledByVolleyId));
        Assert.Equal((true, 4), (caught.dead, caught.KilledByVolleyId));
    }

    [Fact]
    public void HotSpots_AtMostEight_SeveredBoneDropped_ShaderSeesTheRest()
    {
        var enemy = Make<Enemy>(Vector3.Zero, 50);
        var body = enemy.Transform.GetChild(0);
        var head = run.Engine.Scene.CreateObject("Head", enemy.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        FireManager.Instance.AddBurnPatch(enemy, new Vector3(0f, 1.8f, 0f), head.Transform);
        // Eight more after the one on the head make nine patches for a limit of eight.
        for (var i = 0; i < 8; i++)
        {
            FireManager.Instance.AddBurnPatch(enemy, new Vector3(0.1f * i, 0.5f, 0f), body);
        }

        Assert.Equal(8, FireManager.Instance.HotSpotCount(enemy));
        GameObject.Destroy(head);
        run.Runner.RunFrame();
        run.Runner.RunFrame();

        // Seven and not eight: the head's patch was still among those held, and went with its
        // bone.
        Assert.Equal(7, FireManager.Instance.HotSpotCount(enemy));
        var block = new MaterialPropertyBlock();
        body.GameObject.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        // Read back from the renderer's property block, which is where the shader takes the count
        // from.
        Assert.Equal(7, block.GetInt(FireManager.BurnCountId));
    }

    /// <summary>
    /// Each struck body passes the bolt to at most two others within 3 units, nearest first, and
    /// damage halves per ring. In the first row 1 and 2 take 2 from the origin, 2.5 takes 1 from
    /// the next ring, and 10 is out of reach. In the last row the body at 6 would be in a third
    /// ring worth 0.5, and is not struck.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 2f, 2.5f, 10f }, new[] { 2, 2, 1, 0 })]
    [InlineData(new[] { 1f, 1.5f, 2f, 4.2f }, new[] { 2, 2, 1, 1 })]
    [InlineData(new[] { 3.5f, 5f }, new[] { 0, 0 })]
    [InlineData(new[] { 2f, 4f, 6f, 8f }, new[] { 2, 1, 0, 0 })]
    public void Strike_HitsNearestInRangeRingByRing_DamageFallsOff(float[] xs, int[] expectedLost)
    {
        var origin = Make<Enemy>(Vector3.Zero, 10);
        var others = new Enemy[xs.Length];
        for (var i = 0; i < xs.Length; i++)
        {
            others[i] = Make<Enemy>(new Vector3(xs[i], 0f, 0f), 10);
        }

        // The result is true even for the row where nobody stands within reach.
        Assert.True(LightningChain.Strike(origin, Vector3.Zero, 2f, 0.5f, 3f, 2, 7, null));

        // The chain starts at the origin but does not hurt it.
        Assert.Equal(10, origin.hp);
        var lost = new int[xs.Length];
        for (var i = 0; i < xs.Length; i++)
        {
            lost[i] = 10 - others[i].hp;
        }

        Assert.Equal(expectedLost, lost);
        var struck = 0;
        foreach (var l in lost)
        {
            struck += l > 0 ? 1 : 0;
        }

        // One bolt for each enemy struck and one more, so a strike that reaches nobody still
        // counts 1.
        Assert.Equal(1 + struck, LightningChain.LastBoltCount);
    }

    [Fact]
    public void Strike_ShocksRippleOutwardAndKillsAreMarkedWithTheVolley()
    {
        var origin = Make<Enemy>(Vector3.Zero, 10);
        var near = Make<Enemy>(new Vector3(1f, 0f, 0f), 10);
        // Beyond 3 units from the origin but 2.5 from the near enemy, so it is struck in the
        // second ring.
        var far = Make<Enemy>(new Vector3(3.5f, 0f, 0f), 10);
        var weak = Make<Enemy>(new Vector3(0f, 0f, 1.5f), 2);

        LightningChain.Strike(origin, Vector3.Zero, 2f, 0.5f, 3f, 2, 7, null);

        Assert.True(weak.dead);
        Assert.Equal(7, weak.KilledByVolleyId);
        Assert.True(near.IsShockPending);
        Assert.True(far.IsShockPending);
        // The delay grows with the ring: four ticks use up the near enemy's wait but not the far
        // one's.
        for (var i = 0; i < 4; i++)
        {
            near.TickShock();
            far.TickShock();
        }

        Assert.False(near.IsShockPending);
        Assert.True(far.IsShockPending);
    }

    [Fact]
    public void Strike_StartedFromInsideAnother_Refused_NextOneRuns()
    {
        var origin = Make<Enemy>(Vector3.Zero, 10);
        var echo = Make<EchoEnemy>(new Vector3(1f, 0f, 0f), 10);
        Make<Enemy>(new Vector3(2f, 0f, 0f), 10);

        Assert.True(LightningChain.Strike(origin, Vector3.Zero, 2f, 0.5f, 3f, 2, 1, null));

        // Checked before the second strike can add another entry. That strike must succeed, which
        // shows that the refusal ends with the chain that caused it.
        Assert.Equal([false], echo.InnerResults);
        Assert.True(LightningChain.Strike(origin, Vector3.Zero, 2f, 0.5f, 3f, 2, 2, null));
    }

    [Fact]
    public void Strike_LongLineOneHopEach_WalksEveryEnemyOnceAndEnds()
    {
        const int count = 12;
        var origin = Make<Enemy>(Vector3.Zero, 10);
        var line = new Enemy[count];
        for (var i = 0; i < count; i++)
        {
            line[i] = Make<Enemy>(new Vector3(i + 1f, 0f, 0f), 10);
        }

        // Damage does not fall off and the reach of 1.1 covers just the next body, so the chain
        // has to walk all twelve. The previous body is equally close; a loss of exactly 1 each
        // shows that the chain never turns back.
        LightningChain.Strike(origin, Vector3.Zero, 1f, 1f, 1.1f, 1, 3, null);

        foreach (var enemy in line)
        {
            Assert.Equal(9, enemy.hp);
        }

        Assert.Equal(count + 1, LightningChain.LastBoltCount);
    }

    [Fact]
    public void Bolts_LastAFixedSpanOfRealTime_EvenInSlowMotion()
    {
        var origin = Make<Enemy>(Vector3.Zero, 10);
        Make<Enemy>(new Vector3(1f, 0f, 0f), 10);
        TimeController.SetSlow(0.05f);

        LightningChain.Strike(origin, Vector3.Zero, 2f, 0.5f, 3f, 2, 1, null);
        Assert.Equal(2, run.Engine.Scene.FindObjectsOfType<LightningBolt>().Count);

        // At this speed 0.15 real seconds are only 0.0075 scaled ones, so bolts timed on the
        // scaled clock would hardly have aged.
        run.Runner.RunSeconds(0.15);
        Assert.Empty(run.Engine.Scene.FindObjectsOfType<LightningBolt>());
    }

    /// <summary>
    /// Builds an enemy whose first child is its body, which the tests fetch with GetChild(0).
    /// Snapping and clamping are turned off because the distances between enemies decide the
    /// results and must stay as given.
    /// </summary>
    private T Make<T>(Vector3 position, int hp) where T : Enemy, new()
    {
        var go = run.Engine.Scene.CreateObject("Enemy");
        go.Transform.Position = position;
        var body = run.Engine.Scene.CreateObject("Body", go.Transform);
        body.AddComponent<SphereCollider>().radius = 0.2f;
        body.AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.Cube;
        var enemy = go.AddComponent<T>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        enemy.maxHp = hp;
        enemy.hp = hp;
        return enemy;
    }

    private sealed class FireproofEnemy : Enemy
    {
        public override bool CanBurn => false;
    }

    /// <summary>
    /// Starts a second strike from inside the hit that the first one deals, and keeps the answers.
    /// </summary>
    private sealed class EchoEnemy : Enemy
    {
        public List<bool> InnerResults { get; } = new();

        public override bool ApplyHit(Vector3 hitPoint, Vector3 hitDirection, float force, int damage, Collider? hitCollider, Knife? sourceKnife)
        {
            // Comes before the base call, so the outer chain is still in the middle of its hit.
            InnerResults.Add(LightningChain.Strike(this, Transform.Position, 2f, 0.5f, 3f, 2, 9, sourceKnife));
            return base.ApplyHit(hitPoint, hitDirection, force, damage, hitCollider, sourceKnife);
        }
    }
}
