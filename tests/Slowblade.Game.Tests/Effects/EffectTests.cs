/*
 * Covers the effects around a kill: shared materials, pooled blood particles, the fade to the
 * death colour, dissolving corpses, and body parts that take damage and come off. Most tests start
 * an effect and then run a counted number of frames on either side of the moment it should end;
 * the counts fit 60 frames a second. Particle pools and similar state are static, so each test
 * starts from a reset and the class shares a collection with others that use such statics.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Effects;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EffectTests : IDisposable
{
    private readonly GameRun run = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset comes before every one of them,
    /// and the absolute particle counts below rely on that.
    /// </summary>
    public EffectTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(EffectMaterials.Shock)]
    [InlineData(EffectMaterials.SeveredParts)]
    public void SharedEffectMaterial_EachEngineBuildsItsOwn_OnceAndWithItsShaders(string path)
    {
        // The second engine lives beside the first: a cache keyed by path alone would hand it a
        // material whose shader belongs to the other engine.
        using var second = new GameRun();
        var first = EffectMaterials.Get(run.Engine, path);
        var other = EffectMaterials.Get(second.Engine, path);

        Assert.NotNull(first);
        Assert.NotNull(other);
        Assert.NotSame(first, other);
        Assert.Same(first, EffectMaterials.Get(run.Engine, path));
        Assert.Same(second.Engine.Rendering.Shaders.Find(other.Shader.Name), other.Shader);
    }

    [Fact]
    public void Burst_ReturnsEveryParticleAfterLifetime_FrozenAtTimeScaleZero_NoNewParticlesWhenWarm()
    {
        BloodParticle.Burst(new Vector3(0f, 1f, 0f), 36, 5f, null, 0.5f, 0.1f);
        Assert.Equal((36, BloodParticle.InitialPoolSize - 36), (BloodParticle.ActiveCount, BloodParticle.PooledCount));

        // Sixty frames would be a full second, twice the lifetime, yet at time scale zero no
        // particle ages.
        run.Engine.Time.TimeScale = 0f;
        run.Runner.RunFrames(60);
        Assert.Equal(36, BloodParticle.ActiveCount);
        run.Engine.Time.TimeScale = 1f;
        // 29 frames are about 0.48 s, just short of the 0.5 s lifetime; the next two take it past
        // the end.
        run.Runner.RunFrames(29);
        Assert.Equal(36, BloodParticle.ActiveCount);
        run.Runner.RunFrames(2);
        Assert.Equal(0, BloodParticle.ActiveCount);

        BloodParticle.Burst(Vector3.Zero, 36, 5f, null, 0.5f, 0.1f);
        // The count of particles ever made is still the initial pool, so the second burst used
        // returned ones.
        Assert.Equal(BloodParticle.InitialPoolSize, BloodParticle.CreatedCount);
    }

    [Fact]
    public void ReleaseAllActive_ReturnsParticlesInFlightAtOnce()
    {
        // The lifetime of 5 s means none can expire by itself, so the return seen below comes from
        // the release alone.
        BloodParticle.Burst(Vector3.Zero, 80, 5f, null, 5f, 0.1f);
        Assert.Equal(80, BloodParticle.ActiveCount);

        BloodParticle.ReleaseAllActive();

        Assert.Equal((0, 80), (BloodParticle.ActiveCount, BloodParticle.PooledCount));
    }

    [Fact]
    public void Prewarm_ACrowdsBurstInOneFrame_TakesFromThePool_FliesAndReturnsAsAColdOne()
    {
        BloodParticle.Prewarm();
        var made = BloodParticle.CreatedCount;
        Assert.Equal((BloodParticle.MaximumPooled, 0), (BloodParticle.PooledCount, BloodParticle.ActiveCount));

        // Thirty kills of ten drops each, as one volley gives.
        for (var i = 0; i < 30; i++)
        {
            BloodParticle.Burst(new Vector3(i * 0.5f, 1f, 0f), 10, 5f, null, 0.5f, 0.1f);
        }

        Assert.Equal((made, 300), (BloodParticle.CreatedCount, BloodParticle.ActiveCount));
        run.Runner.RunFrames(31);
        Assert.Equal((0, BloodParticle.MaximumPooled), (BloodParticle.ActiveCount, BloodParticle.PooledCount));

        // The pool is full again here, so a second prewarm has nothing to make.
        BloodParticle.Prewarm();
        Assert.Equal(made, BloodParticle.CreatedCount);
    }

    [Fact]
    public void DeathColorFade_OnRenderersWithReservedBlocks_DrawsUnchangedUntilItStarts_ThenFillsThemInPlace()
    {
        // This first fade pays the one-time costs, such as JIT compilation and static setup, so
        // that the measurement below sees only what a fade costs each time.
        var warm = ReservedBody("Warm", out var warmRenderers);
        DeathColorFade.Begin(warm, warmRenderers, Color.White, Color.White, Color.Black, Color.Black, 0.5f, 0.6f);
        var body = ReservedBody("Body", out var renderers);
        // Reserving a block must not count as having one, or the renderer would draw with empty
        // overrides before the fade starts.
        Assert.All(renderers, r => Assert.False(r.HasPropertyBlock));
        var reserved = renderers[0].PropertyBlock;

        var before = GC.GetAllocatedBytesForCurrentThread();
        DeathColorFade.Begin(body, renderers, Color.White, Color.White, Color.Black, Color.Black, 0.5f, 0.6f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The fade's own component is all it makes: nothing per renderer in the frame of the kill.
        Assert.InRange(bytes, 0, 1024);
        Assert.Same(reserved, renderers[0].PropertyBlock);
        // The starting blend of 0.6 is the share of white left over black, hence the grey of 0.6,
        // already set by Begin before any frame runs.
        Assert.All(renderers, r => Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 1f), r.PropertyBlock!.GetColor(ShaderProperty.PropertyToId("_Color"))));
    }

    private GameObject ReservedBody(string name, out Renderer[] renderers)
    {
        var body = run.Engine.Scene.CreateObject(name);
        renderers = new Renderer[16];
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i] = run.Engine.Scene.CreateObject("Part", body.Transform).AddComponent<MeshRenderer>();
            renderers[i].ReservePropertyBlock();
        }

        return body;
    }

    [Fact]
    public void DeathColorFade_FromStartBlendToDeadOverRealSeconds_ThenRemovesItself()
    {
        var go = run.Engine.Scene.CreateObject("Body");
        var renderer = go.AddComponent<MeshRenderer>();
        // Slow motion at a tenth must not stretch the fade. After 15 frames, 0.25 s of its 0.5,
        // the blend has halved from 0.6 to 0.3; on game time it would still be near 0.57.
        TimeController.SetSlow(0.1f);
        var fade = DeathColorFade.Begin(go, [renderer], Color.White, Color.White, Color.Black, Color.Black, 0.5f, 0.6f)!;
        Assert.Equal(0.6f, fade.Blend, 4);

        run.Runner.RunFrames(15);
        Assert.Equal(0.3f, fade.Blend, 1);
        run.Runner.RunFrames(16);
        Assert.Null(go.GetComponent<DeathColorFade>());
    }

    [Fact]
    public void ShouldDissolve_AnswersForEachLevel_AndSeesAWaveControllerAddedInALaterFrame()
    {
        var plain = Corpse(waves: false, out var plainLevel);
        var waved = Corpse(waves: true, out _);

        // The plain corpse is asked again after the waved one, so an answer remembered for one
        // level can't pass for the other's.
        Assert.Equal((false, true, false), (SelfDissolveCorpse.ShouldDissolve(plain), SelfDissolveCorpse.ShouldDissolve(waved), SelfDissolveCorpse.ShouldDissolve(plain)));

        run.Engine.Scene.CreateObject("Waves", plainLevel.Transform).AddComponent<Slowblade.Game.Waves.WaveController>();
        // The question is repeated only in a later frame, so an answer may be reused within a
        // frame but not for good.
        run.Runner.RunFrame();
        Assert.True(SelfDissolveCorpse.ShouldDissolve(plain));
    }

    private Component Corpse(bool waves, out Slowblade.Game.Levels.Level level)
    {
        level = run.Engine.Scene.CreateObject("Level").AddComponent<Slowblade.Game.Levels.Level>();
        if (waves)
        {
            run.Engine.Scene.CreateObject("Waves", level.Transform).AddComponent<Slowblade.Game.Waves.WaveController>();
        }

        // The body sits two steps below the level, so the level has to be found through more than
        // the direct parent.
        var body = run.Engine.Scene.CreateObject("Enemy", run.Engine.Scene.CreateObject("Crowd", level.Transform).Transform);
        return body.AddComponent<CorpseHitProxy>();
    }

    [Fact]
    public void SelfDissolveCorpse_GlowsAwayAfterSettle_GoneAtSettlePlusDissolve()
    {
        var go = run.Engine.Scene.CreateObject("Corpse");
        SelfDissolveCorpse.Attach(go, 1.5f, 1f);

        // Settling takes 1.5 s, or 90 frames: the driver is missing after 89 and there after 91.
        // Another 60 pass the 2.5 s at which the corpse is gone.
        run.Runner.RunFrames(89);
        Assert.Null(go.GetComponent<CorpseDissolveDriver>());
        run.Runner.RunFrames(2);
        Assert.NotNull(go.GetComponent<CorpseDissolveDriver>());
        run.Runner.RunFrames(60);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void CorpseDissolveDriver_SecondBegin_DestroysFirstClones()
    {
        var go = run.Engine.Scene.CreateObject("Corpse");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(run.Engine.Rendering.Shaders.Find("Custom/Body")!);
        var driver = go.AddComponent<CorpseDissolveDriver>();
        driver.Begin(1f);
        // After Begin the renderer holds the driver's clone, not the material set above, so this
        // is the object the second Begin has to destroy.
        var first = renderer.SharedMaterial!;

        driver.Begin(1f);

        Assert.True(first.IsDestroyed);
        Assert.Equal(1, driver.CloneCount);
        run.Runner.RunFrames(30);
        Assert.Equal(0.5f, driver.Amount, 1);
    }

    [Theory]
    [InlineData(new[] { 1 }, false, 1)]
    [InlineData(new[] { 1, 1 }, true, 0)]
    public void TakeDamage_SeversAtZero(int[] hits, bool severed, int hpLeft)
    {
        // A new part has 2 hp, so one hit of 1 leaves it attached with 1, and the second severs it
        // and detaches it from its bone.
        var part = Part("Arm", PartType.LowerArm);

        var results = hits.Select(h => part.TakeDamage(h, Vector3.UnitZ, 25f)).ToArray();

        Assert.Equal(severed, results[^1]);
        Assert.Equal((severed, hpLeft), (part.IsSevered, part.hp));
        Assert.Equal(severed, part.Transform.Parent is null);
    }

    [Fact]
    public void TakeDamage_Redirects_RouteToFirstIntactTarget_AllSeveredAbsorbs_CycleAbsorbedWithWarning()
    {
        var torso = Part("Torso", PartType.Torso);
        var first = Part("First", PartType.UpperArm);
        var second = Part("Second", PartType.UpperArm);
        var router = Part("Router", PartType.LowerArm);
        router.damageRedirects = [first, second];
        // With the first target already off, the router has to pass over it, and the hit lands on
        // the second.
        first.ForceSever(Vector3.UnitZ);

        Assert.False(router.TakeDamage(1, Vector3.UnitZ, 0f));
        Assert.Equal((2, 1), (router.hp, second.hp));
        Assert.True(router.TakeDamage(1, Vector3.UnitZ, 0f));
        Assert.True(second.IsSevered);
        // Both targets are gone by now, so the damage is swallowed: the router neither loses hp
        // nor comes off.
        Assert.False(router.TakeDamage(5, Vector3.UnitZ, 0f));
        Assert.Equal(2, router.hp);
        Assert.False(torso.TakeDamage(9, Vector3.UnitZ, 0f));
        // A torso keeps its 2 hp even under a hit of 9, and is never reported as severed.
        Assert.Equal(2, torso.hp);

        var a = Part("LoopA", PartType.Head);
        var b = Part("LoopB", PartType.Head);
        // The two parts redirect to each other, so without cycle detection the damage would be
        // passed round without end.
        a.damageRedirects = [b];
        b.damageRedirects = [a];
        Assert.False(a.TakeDamage(1, Vector3.UnitZ, 0f));
        Assert.Contains(run.LogLines(), l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("cycle", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, 1.25f, 2)]
    [InlineData(6, 1.25f, 8)]
    [InlineData(2, 0.1f, 1)]
    public void ScaleMaxHp_RoundsHalfToEven_AtLeastOne(int hp, float multiplier, int expected)
    {
        var part = Part("Leg", PartType.UpperLeg);
        part.Configure(PartType.UpperLeg, hp);

        // 2 × 1.25 is 2.5 and goes to the even 2, 6 × 1.25 is 7.5 and goes to 8, and 0.2 would
        // round to 0 but is held at 1.
        part.ScaleMaxHp(multiplier);

        Assert.Equal((expected, expected), (part.MaxHp, part.hp));
    }

    /// <summary>
    /// Each part hangs under a bone of its own, so that a severed one can be told by its missing
    /// parent.
    /// </summary>
    private PartDamageHandler Part(string name, PartType type)
    {
        var root = run.Engine.Scene.CreateObject(name + "Bone");
        var go = run.Engine.Scene.CreateObject(name, root.Transform);
        var part = go.AddComponent<PartDamageHandler>();
        part.partType = type;
        return part;
    }
}
