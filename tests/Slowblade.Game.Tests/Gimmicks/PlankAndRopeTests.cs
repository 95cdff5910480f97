/*
 * Checks how a plank collects knives until it breaks, how a rope is cut in two, and how a cut rope
 * or a broken plank passes its effect on to the plank or to enemies on top. The helpers build each
 * object in a bare scene, and the tests call the hit, split and break methods directly instead of
 * waiting for a collision. Knives come from AimedKnife, which launches them first, because the
 * plank takes only knives locked on a gimmick.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Gimmicks;

[Collection(ProcessStaticsCollection.Name)]
public sealed class PlankAndRopeTests : IDisposable
{
    private readonly GameRun run = new();

    public PlankAndRopeTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void KnifeHits_StickAndDarken_TheLastBreaksIntoThreeFallingPiecesThatCarryTheKnives(int knives, bool broken)
    {
        var plank = Plank();
        var stuck = new List<Knife>();
        for (var i = 0; i < knives; i++)
        {
            // The knives land at x −0.3, −0.1, 0.1 and 0.3, all within the plank's −0.6 to 0.6, so
            // the fourth hit breaks it by count and not by place.
            var knife = AimedKnife(new Vector3(-0.3f + (0.2f * i), 1.5f, 0f));
            Assert.True(plank.OnKnifeHit(knife));
            stuck.Add(knife);
        }

        Assert.Equal((knives, broken), (plank.Hits, plank.IsBroken));
        Assert.All(stuck, k => Assert.True(k.IsStuck));
        Assert.Equal(!broken, plank.GameObject.ActiveSelf);
        var stage = plank.Transform.Parent!;
        // A broken plank is deactivated and its pieces appear beside it under the same parent, so
        // they are looked up there by name.
        var fragments = Enumerable.Range(0, stage.ChildCount).Select(stage.GetChild).Where(t => t.GameObject.Name == "PlankFragment").Select(t => t.GameObject).ToList();
        Assert.Equal(broken ? 3 : 0, fragments.Count);
        if (broken)
        {
            Assert.All(fragments, f => Assert.False(f.GetComponent<Rigidbody>()!.IsKinematic));
            Assert.All(stuck, k => Assert.Contains(k.Transform.Parent!.GameObject, fragments));
        }
    }

    [Fact]
    public void Knife_CountsOnce_AndOneNotAimedAtTheGimmickPassesThrough()
    {
        var plank = Plank();
        var knife = AimedKnife(new Vector3(0f, 1.5f, 0f));

        Assert.True(plank.OnKnifeHit(knife));
        Assert.False(plank.OnKnifeHit(knife));
        // Same start, but flying away from the plank at z 5, so the knife gets no aim lock and
        // must not be counted.
        var wild = AimedKnife(new Vector3(0f, 1.5f, 0f), direction: -Vector3.UnitZ);
        Assert.False(wild.GimmickAimLocked);
        Assert.False(plank.OnKnifeHit(wild));
        Assert.Equal(1, plank.Hits);
    }

    [Theory]
    [InlineData(3.5f, 1.5f, 3.75f, 0.25f)]
    [InlineData(2.0f, 0.05f, 3.025f, 0.975f)]
    [InlineData(9.0f, 1.95f, 3.975f, 0.025f)]
    public void Split_CutsWhereStruck_KeepingAMarginOnEachSide(float hitY, float lowerLength, float ropeY, float ropeScaleY)
    {
        var rope = Rope(scaleY: 1f);

        // A hit at 3.5 leaves 1.5 below and 0.5 above, centred at 3.75; the cylinder is 2 long at
        // scale 1, so each scale is half the length. Hits at 2.0 and 9.0 are pulled in to 0.05
        // from the ends: the first leaves 2.05 to 4 above, centre 3.025 and scale 0.975.
        var lower = RopeCutFx.Split(rope.Transform, new Vector3(0.3f, hitY, 5f));

        Assert.NotNull(lower);
        Assert.Equal(ropeY, rope.Transform.Position.Y, 3);
        Assert.Equal(ropeScaleY, rope.Transform.LocalScale.Y, 3);
        Assert.Equal(lowerLength / 2f, lower.Transform.LocalScale.Y, 3);
        Assert.Equal(2f + (lowerLength / 2f), lower.Transform.Position.Y, 3);
        Assert.False(lower.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Split_RopeShorterThanBothMargins_IsLeftWhole()
    {
        // Scale 0.04 makes the rope 0.08 long, less than the two margins of 0.05 together.
        var rope = Rope(scaleY: 0.04f);

        Assert.Null(RopeCutFx.Split(rope.Transform, new Vector3(0f, 3f, 5f)));
        Assert.Equal(0.04f, rope.Transform.LocalScale.Y);
    }

    [Fact]
    public void CuttingTheRope_BreaksItsPlankOnce_ASecondCutSplitsAgainButBreaksNothingNew()
    {
        var plank = Plank();
        var rope = Rope(scaleY: 1f).AddComponent<PlatformRope>();
        rope.platform = plank;
        var breaks = 0;
        plank.OnBroken += () => breaks++;

        Assert.True(rope.OnKnifeHit(AimedKnife(new Vector3(0f, 3.5f, 0f), at: rope.Transform)));
        var afterFirst = rope.Transform.LocalScale.Y;
        // The second knife comes in higher than the first, at 3.8 against 3.5, where the piece
        // still hanging can be struck. It is accepted and shortens that piece, while the break
        // count must stay at one.
        Assert.True(rope.OnKnifeHit(AimedKnife(new Vector3(0f, 3.8f, 0f), at: rope.Transform)));

        Assert.True(rope.cut);
        Assert.True(plank.IsBroken);
        Assert.Equal(1, breaks);
        Assert.True(rope.Transform.LocalScale.Y < afterFirst);
    }

    [Fact]
    public void Break_EnemiesStandingOnThePlankFallToTheVolleyThatBrokeIt_ThoseBesideItDoNot()
    {
        var stage = run.Engine.Scene.CreateObject("Stage");
        var level = stage.AddComponent<Slowblade.Game.Levels.Level>();
        var plank = Plank(stage.Transform);
        // The plank's top is at 1.5 + 0.075 = 1.575 and it covers x −0.6 to 0.6 and z 3.5 to 6.5,
        // so this enemy stands on it; the next, at x 1.5 on the ground, is off to the side.
        var on = Walker(stage.Transform, new Vector3(0.3f, 1.575f, 6f));
        var beside = Walker(stage.Transform, new Vector3(1.5f, 0f, 6f));
        level.ManualStart(null);

        plank.Break(volleyId: 5);
        for (var i = 0; i < 40; i++)
        {
            on.ManualFixedUpdate(Vector3.Zero, 0f, 0.02f);
        }

        Assert.True(on.IsPitFalling);
        Assert.True(on.dead);
        Assert.Equal(5, on.KilledByVolleyId);
        Assert.False(beside.IsPitFalling);
    }

    private Slowblade.Game.Enemies.Enemy Walker(Transform parent, Vector3 position)
    {
        var go = run.Engine.Scene.CreateObject("Walker", parent);
        go.Transform.Position = position;
        var enemy = go.AddComponent<Slowblade.Game.Enemies.Enemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        return enemy;
    }

    /// <summary>
    /// Without a given stage the plank gets a parent of its own, which the fragment test needs in
    /// order to find the pieces.
    /// </summary>
    private BreakablePlatform Plank(Transform? stage = null)
    {
        var go = run.Engine.Scene.CreateObject("Plank", stage ?? run.Engine.Scene.CreateObject("Stage").Transform);
        go.Transform.Position = new Vector3(0f, 1.5f, 5f);
        go.Transform.LocalScale = new Vector3(1.2f, 0.15f, 3f);
        go.AddComponent<BoxCollider>();
        return go.AddComponent<BreakablePlatform>();
    }

    // A cylinder rope 2 units long (scale 1) hanging from 4 down to 2 at z = 5.
    private GameObject Rope(float scaleY)
    {
        var go = run.Engine.Scene.CreateObject("Rope");
        go.Transform.Position = new Vector3(0f, 3f, 5f);
        go.Transform.LocalScale = new Vector3(0.05f, scaleY, 0.05f);
        go.AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.Get(PrimitiveType.Cylinder);
        go.AddComponent<CapsuleCollider>().isTrigger = true;
        return go;
    }

    /// <summary>
    /// Returns a knife already in flight. An explicit direction wins; otherwise it aims at the
    /// given transform, or straight ahead at the plank's depth, z 5. It is placed and given its
    /// volley before the launch, with one frame run in between.
    /// </summary>
    private Knife AimedKnife(Vector3 from, Vector3? direction = null, Transform? at = null)
    {
        var go = run.Engine.Scene.CreateObject("Knife");
        go.Transform.Position = from;
        var knife = go.AddComponent<Knife>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().isTrigger = true;
        knife.Init(null);
        var aim = direction ?? Vector3.Normalize((at?.Position ?? new Vector3(from.X, from.Y, 5f)) - from);
        knife.Place(from, aim, aim);
        knife.VolleyId = 1;
        run.Runner.RunFrame();
        knife.Launch(40f, null, 0f);
        return knife;
    }
}
