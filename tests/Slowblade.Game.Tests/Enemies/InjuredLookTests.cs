/*
 * Checks how damage changes an enemy's look: upright, hunched, crawling, or with its head cut off.
 * Figure builds an animated body with an Enemy on it, and each test hits it and reads the result
 * from bones, controller or renderer. The run and crawl clips hold the spine at zero, so any spine
 * bend measured here is added by the enemy and not by the animation.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Animation;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class InjuredLookTests : IDisposable
{
    private readonly GameRun run = new();

    public InjuredLookTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// From 10 hit points, 6 damage leaves 4 and the enemy stays upright; 7 leaves 3 and it hunches
    /// by 10 degrees; 9 leaves 1 and it is downed, which also counts as injured but drops the
    /// hunch.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, 0f)]
    [InlineData(6, false, false, 0f)]
    [InlineData(7, true, false, 10f)]
    [InlineData(9, true, true, 0f)]
    public void Pose_ChosenByHitPoints_InjuredHunchesForwardDownedCrawls(int damage, bool injured, bool downed, float spineDegrees)
    {
        var (enemy, animator) = Figure();
        run.Runner.RunFrames(2);

        if (damage > 0)
        {
            enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 0f, damage, null);
        }

        // The pose is read from the bone, so frames must run after the hit before the spine shows
        // it; half a degree of error is allowed.
        run.Runner.RunFrames(3);

        Assert.Equal((injured, downed, injured && !downed), (enemy.IsInjured, enemy.IsDowned, enemy.IsHunched));
        Assert.InRange(AnimationScenes.AngleTo(animator.GetBoneTransform(HumanBone.Spine)!, new Vector3(spineDegrees, 0f, 0f)), 0f, 0.5f);
    }

    [Fact]
    public void InjuredRun_PlaysOneOfTheInjuredClips()
    {
        var (enemy, animator) = Figure();
        var limp = AnimationScenes.Hold("Limp", HumanBone.Chest, new Vector3(0f, 25f, 0f));
        // With a single clip in the list the pick is certain, whatever way it is chosen.
        enemy.injuredClips = [limp];

        enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 0f, 7, null);

        // The swap happens within the hit itself, as no frame runs in between. State 0's base clip
        // serves as the key, and the override must map it to the limp clip.
        var overrides = Assert.IsType<AnimatorOverrideController>(animator.Controller);
        Assert.Same(limp, overrides[overrides.BaseController.GetState(0).Clip!]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeveredHead_TakesTheTint_OrFadesToTheDeathColourWithTheBody(bool fade)
    {
        var (enemy, _) = Figure();
        enemy.deathColorFade = fade;
        enemy.tintOverride = new Color(0.2f, 0.9f, 0.3f);
        enemy.deathMaterial = new Material(run.Engine.Rendering.Shaders.Find(Shader.LitName)!) { Color = new Color(0.1f, 0.1f, 0.1f) };
        // The same collider goes to the killing hit and to the severing call, so both refer to the
        // head.
        var head = enemy.animator!.GetBoneTransform(HumanBone.Head)!.GameObject.GetComponent<Collider>();
        enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 0f, 10, head);

        enemy.SeverHeadVisual(head, Vector3.UnitZ);

        var severed = run.Engine.Scene.Find("SeveredHead")!.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        severed.GetPropertyBlock(block);
        // The two looks exclude each other: with fading on, the severed head carries a
        // DeathColorFade; with it off, the tint is written to its property block, which is why the
        // colour is compared only then.
        Assert.Equal(fade, severed.GameObject.GetComponent<Slowblade.Game.Effects.DeathColorFade>() is not null);
        if (!fade)
        {
            Assert.Equal(enemy.tintOverride.ToVector4(), block.GetColor(Enemy.DeathFadeColorId).ToVector4());
        }
    }

    private (Enemy Enemy, Animator Animator) Figure()
    {
        // This local clip hides the field of the same name, hence this.run below. The injured
        // controller reuses the clip, so a hunch cannot come from a different animation.
        var run = AnimationScenes.Hold("Run", HumanBone.Spine, Vector3.Zero, loop: true);
        var crawl = AnimationScenes.Hold("Crawl", HumanBone.Spine, Vector3.Zero, loop: true);
        var animator = AnimationScenes.CreateFigure(this.run.Engine, AnimationScenes.Controller(run));
        var enemy = animator.GameObject.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        enemy.injuredController = AnimationScenes.Controller(run);
        enemy.crawlController = AnimationScenes.Controller(crawl);
        return (enemy, animator);
    }
}
