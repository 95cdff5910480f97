/*
 * Checks the enemy that lets most knives glance off and takes the saved-up damage from the one
 * that sticks. Make builds a metal enemy facing the origin, FacingKnife launches a knife at it,
 * and the tests report the contact through OnTriggerEnter instead of simulating flight. Hits that
 * come without a knife go straight to ApplyHit and bypass the counting.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyMetalTests : IDisposable
{
    private readonly GameRun run = new();

    public EnemyMetalTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    // Knives thrown into it one after another: all but every stickEvery-th glance off harmless and
    // unflinching; that one sticks, deals stickEvery and makes it flinch. A count of 0 is taken as 1.
    [Theory]
    [InlineData(20, 20, 19, 20)]
    [InlineData(20, 40, 38, 40)]
    [InlineData(1, 3, 0, 3)]
    [InlineData(0, 3, 0, 3)]
    public void Knives_OnlyEveryStickEveryThSticks_AndDealsStickEvery(int stickEvery, int knives, int deflected, int damage)
    {
        var metal = Make(stickEvery, maxHp: 100);
        var body = metal.GetComponentInChildren<CapsuleCollider>()!;
        var hp = metal.hp;
        var glanced = 0;
        for (var i = 0; i < knives; i++)
        {
            var knife = FacingKnife(metal, volley: i + 1);
            // Asked before the contact, so the prediction can be compared with what happens.
            // Asking must not count as a hit, or knifeHits would end above the number of knives.
            var sticks = !metal.DeflectsKnife(knife);
            var before = metal.hp;
            knife.OnTriggerEnter(body);

            Assert.Equal(sticks, knife.IsStuck);
            Assert.Equal(sticks, metal.IsKnockedBack);
            // Uses the StickEvery property rather than the test's argument, because a count of 0
            // reads back as 1 there.
            Assert.Equal(sticks ? metal.StickEvery : 0, before - metal.hp);
            glanced += sticks ? 0 : 1;
            // A one-second step on the spot lets the flinch run out, so the next knife finds the
            // enemy at rest.
            metal.ManualFixedUpdate(metal.Transform.Position, 0f, 1f);
        }

        Assert.Equal((deflected, damage, knives), (glanced, hp - metal.hp, metal.knifeHits));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(1)]
    [InlineData(0)]
    public void HitsWithoutAKnife_KeepTheirDamage_AndCountAsSticking(int stickEvery)
    {
        var metal = Make(stickEvery, maxHp: 100);
        var hp = metal.hp;

        Assert.False(metal.ApplyHit(metal.Transform.Position, -Vector3.UnitZ, 0f, 7, null, null));

        // The damage of 7 arrives in full whatever the count is, and the knife counter stays at 0,
        // so such a hit does not bring the next sticking knife closer.
        Assert.Equal((7, 0, true, true), (hp - metal.hp, metal.knifeHits, metal.lastHitWasStick, metal.IsKnockedBack));
    }

    /// <summary>
    /// Nineteen knives do no harm, then the twentieth deals 20 at once, which is the whole of its
    /// hit points.
    /// </summary>
    [Fact]
    public void TheTwentiethKnife_KillsATwentyPointMetalEnemy()
    {
        var metal = Make(20, maxHp: 20);
        var body = metal.GetComponentInChildren<CapsuleCollider>()!;
        for (var i = 0; i < 19; i++)
        {
            FacingKnife(metal, volley: 1 + i).OnTriggerEnter(body);
        }

        Assert.False(metal.dead);
        FacingKnife(metal, volley: 20).OnTriggerEnter(body);
        Assert.True(metal.dead);
    }

    /// <summary>
    /// Configured while inactive, so activation sees the final fields. Ground snapping and view
    /// clamping are off to keep the enemy where the test puts it.
    /// </summary>
    private EnemyMetal Make(int stickEvery, int maxHp)
    {
        var go = run.Engine.Scene.CreateObject("Metal");
        go.SetActive(false);
        go.Transform.Position = new Vector3(0f, 0f, 5f);
        go.Transform.Rotation = MathX.LookRotation(-Vector3.UnitZ);
        var spine = run.Engine.Scene.CreateObject("Spine", go.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        spine.AddComponent<Rigidbody>();
        spine.AddComponent<CapsuleCollider>();
        var metal = go.AddComponent<EnemyMetal>();
        metal.snapToGround = false;
        metal.clampToView = false;
        metal.maxHp = maxHp;
        metal.stickEvery = stickEvery;
        go.SetActive(true);
        metal.ForceRevealHp(maxHp);
        return metal;
    }

    private Knife FacingKnife(EnemyMetal metal, int volley)
    {
        var go = run.Engine.Scene.CreateObject("Knife");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var knife = go.AddComponent<Knife>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        knife.Init(null);
        knife.Place(go.Transform.Position, Vector3.UnitZ, Vector3.UnitZ);
        knife.VolleyId = volley;
        knife.Launch(40f, null, 0f);
        // Turned last, after Place and Launch, so the knife meets the enemy head-on whatever those
        // calls did to its rotation.
        knife.Transform.Rotation = MathX.LookRotation(-metal.Transform.Forward);
        return knife;
    }
}
