/*
 * Drives the particle, trail, saturation and render list code through a windowless engine and
 * reads back the counts, positions and blend results. The tests that depend on time take a runner,
 * set up their components and then step frames, so settings must be in place before the first
 * frame that uses them. The gradient, curve and saturation checks evaluate directly without a
 * frame. No engine is shared between tests.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Engine.Tests.Rendering;

public sealed class EffectsTests
{
    /// <summary>
    /// Steady emission is zero, so the 36 particles come from the burst alone, and the limit of 64
    /// leaves that number uncut. Callers may still change shape or speed after this returns,
    /// because nothing is emitted until a frame runs.
    /// </summary>
    private static ParticleSystem Burst(GameEngine engine, bool unscaled = false)
    {
        var p = engine.Scene.CreateObject("burst").AddComponent<ParticleSystem>();
        p.loop = false;
        p.duration = 0.1f;
        p.emissionRate = 0f;
        p.burstCount = 36;
        p.startLifetime = 0.5f;
        p.maxParticles = 64;
        p.useUnscaledTime = unscaled;
        p.randomSeed = 3;
        return p;
    }

    [Fact]
    public void OneShotBurst_LivesItsLifetime_ThenIsDone()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var p = Burst(engine);

        runner.RunFrame();
        Assert.Equal(36, p.ParticleCount);
        // Together with the first frame this brings the particles to just under their 0.5 s
        // lifetime, so none may have gone yet.
        runner.RunSeconds(0.45);
        Assert.Equal(36, p.ParticleCount);
        // The total is now about 0.55 s, past both the lifetime and the 0.1 s duration. With
        // looping off nothing new can be born, which is what lets IsAlive turn false.
        runner.RunSeconds(0.1);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Theory]
    [InlineData(false, 36)]
    [InlineData(true, 0)]
    public void TimeScaleZero_FreezesScaledParticles_NotUnscaledOnes(bool unscaled, int alive)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var p = Burst(engine, unscaled);
        // This frame must run before time is stopped, or the scaled system would have no burst to
        // freeze.
        runner.RunFrame();
        engine.Time.TimeScale = 0f;

        // One second is twice the lifetime: particles on unscaled time all expire, while those on
        // scaled time do not age and stay at 36.
        runner.RunSeconds(1.0);

        Assert.Equal(alive, p.ParticleCount);
    }

    [Fact]
    public void Emission_CapsAtMaximum_AndRepeatsWithTheSameSeed()
    {
        Vector3[] Run()
        {
            var runner = HeadlessRunner.Create();
            using var engine = runner.Engine;
            var p = engine.Scene.CreateObject("p").AddComponent<ParticleSystem>();
            // At 1000 per second the limit of 50 is reached early in the 30 frames, and the 10 s
            // lifetime keeps particles from dying and freeing places during the run.
            p.emissionRate = 1000f;
            p.maxParticles = 50;
            p.startLifetime = 10f;
            p.randomSeed = 11;
            p.gravityModifier = 1f;
            runner.RunFrames(30);
            Assert.Equal(50, p.ParticleCount);
            // Positions are copied out before the engine is disposed at the end of the local
            // function, so the two runs can be compared afterwards.
            return p.Particles.ToArray().Select(x => x.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void SphereSurface_BornOnTheSurface_FlyingOutward()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var p = Burst(engine);
        p.shape = ParticleShape.SphereSurface;
        p.shapeRadius = 2f;
        // Without launch speed the particles stay at their birth points, so their distance from
        // the emitter still equals the radius of 2 after the frame. The emitter sits away from the
        // origin to show that positions are in world space.
        p.startSpeed = 0f;
        p.Transform.Position = new Vector3(5f, 0f, 0f);

        runner.RunFrame();

        foreach (var particle in p.Particles)
        {
            Assert.Equal(2f, Vector3.Distance(particle.Position, p.Transform.Position), 3);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0.55f, 0.5f)]
    [InlineData(1f, 0.1f, 0f)]
    public void ColorAndSizeOverLife_FollowTheirKeys(float t, float size, float alpha)
    {
        // Each alpha key is a value followed by its time, so alpha climbs from 0 to 0.5 at
        // mid-life and falls back to 0. The size at 0.5 is halfway from 1 to 0.1, that is 0.55.
        var gradient = Gradient.FromKeys([new(Color.White, 0f), new(Color.Red, 1f)], [new(0f, 0f), new(0.5f, 0.5f), new(0f, 1f)]);
        var curve = SizeCurve.Linear(1f, 0.1f);

        Assert.Equal(alpha, gradient.Evaluate(t).A, 3);
        Assert.Equal(size, curve.Evaluate(t), 3);
    }

    [Fact]
    public void Trail_DropsPointsOlderThanItsTime_AndClears()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var trail = engine.Scene.CreateObject("t").AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        for (var i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            runner.RunFrame();
        }

        // A window of 0.25 s at about 60 frames per second holds 15 points, and the range leaves
        // room for points right at its edge. The newest point is last, hence X = 29 from the final
        // pass of the loop.
        Assert.InRange(trail.PositionCount, 15, 17);
        Assert.Equal(29f, trail.GetPosition(trail.PositionCount - 1).X);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    /// <summary>
    /// The numbers come in threes: weight, priority, saturation. Blending starts from 1 and goes
    /// from low to high priority, so { 1, 0, 0, 1, 1, 1 } goes 1 to 0 to 1. The next case creates
    /// the same volumes in reverse and must still give 1, which rules out creation order. An empty
    /// array or a zero weight leaves 1.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1f)]
    [InlineData(new[] { 1f, 0f, 0f }, 0f)]
    [InlineData(new[] { 0.5f, 0f, 0f }, 0.5f)]
    [InlineData(new[] { 1f, 0f, 0f, 1f, 1f, 1f }, 1f)]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 0f, 0f }, 1f)]
    [InlineData(new[] { 0f, 0f, 0f }, 1f)]
    public void SaturationVolumes_BlendByWeightInPriorityOrder(float[] volumes, float expected)
    {
        using var engine = new GameEngine();
        for (var i = 0; i < volumes.Length; i += 3)
        {
            var v = engine.Scene.CreateObject("v").AddComponent<SaturationVolume>();
            v.weight = volumes[i];
            v.priority = volumes[i + 1];
            v.saturation = volumes[i + 2];
        }

        Assert.Equal(expected, engine.Rendering.EvaluateSaturation(), 4);
    }

    [Fact]
    public void RenderList_HoldsEnabledRenderersOnly_CamerasInDepthOrder()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var material = new Material(engine.Rendering.Shaders.Find("Lit")!);
        var shown = engine.Scene.CreateObject("shown").AddComponent<MeshRenderer>();
        shown.mesh = PrimitiveMeshes.Cube;
        shown.SharedMaterial = material;
        var hidden = engine.Scene.CreateObject("hidden").AddComponent<MeshRenderer>();
        hidden.mesh = PrimitiveMeshes.Cube;
        hidden.SharedMaterial = material;
        hidden.Enabled = false;
        // The camera with the greater depth is created first, so a list in creation order would
        // fail the check.
        var late = engine.Scene.CreateObject("late").AddComponent<Camera>();
        late.depth = 5f;
        var early = engine.Scene.CreateObject("early").AddComponent<Camera>();
        early.depth = -1f;

        runner.RunFrame();

        var list = engine.Rendering.List;
        Assert.Equal(1, list.Meshes.Count);
        Assert.Same(shown.mesh, list.Meshes[0].Mesh);
        Assert.Equal([early, late], list.Cameras);
    }
}
