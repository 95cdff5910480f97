/*
 * Checks that explosion fireballs are pooled: one that has faded is used again and looks the same,
 * and one destroyed along with its level is replaced. Both tests spawn a blast and step frames
 * until its object goes inactive, which is how it returns to the pool. The reset before each test
 * matters because the count of fireballs made is static and compared with exact numbers.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Effects;

[Collection(ProcessStaticsCollection.Name)]
public sealed class ExplosionFxPoolTests : IDisposable
{
    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");
    private static readonly Color hot = new(4f, 1.6f, 0.4f, 1f);
    private static readonly Color mid = new(2.5f, 0.4f, 0.05f, 1f);
    private static readonly Color cool = new(0.5f, 0.05f, 0f, 1f);
    private readonly GameRun run = new();

    public ExplosionFxPoolTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void Fireball_ReusedAfterFading_SwellsCoolsAndSparksAsTheFirstDid_WithoutBuildingAgain()
    {
        var host = run.Engine.Scene.CreateObject("Bomber");
        var first = BlastAndRecord(host, new Vector3(1f, 0f, 6f), sparks: 24, out var firstSamples);
        Assert.False(first.GameObject.ActiveSelf);

        // Only the second spawn is measured; the first had to build its objects. Reuse may
        // allocate at most 1024 bytes, so the sphere and sparks can't have been made again.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var second = BomberExplosionFx.Spawn(host, new Vector3(-2f, 0f, 9f), 0.4f, 0.4f, 5f, hot, mid, cool, 24, "UfoExplosionSphere");
        var spawnBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var secondSamples = Record(second);

        Assert.Same(first, second);
        Assert.Equal(1, BomberExplosionFx.CreatedCount);
        Assert.Equal("UfoExplosionSphere", second.GameObject.Name);
        Assert.Equal(new Vector3(-2f, 0f, 9f), second.Transform.Position);
        Assert.Equal(24, firstSamples[0].Sparks);
        // The lists are compared entry by entry, so the reused fireball must also fade in the same
        // number of frames, with no size or colour left over from the first.
        Assert.Equal(firstSamples, secondSamples);
        Assert.InRange(spawnBytes, 0, 1024);
    }

    [Fact]
    public void Fireball_GoneWithItsLevelMidBlast_NextBlastBuildsAFreshOne()
    {
        var host = run.Engine.Scene.CreateObject("Ufo");
        var level = run.Engine.Scene.CreateObject("Level");
        var first = BomberExplosionFx.Spawn(host, Vector3.Zero, 0.4f, 0.4f, 5f, hot, mid, cool, 0, parent: level.Transform);
        run.Runner.RunFrames(3);
        // Three frames in, the blast is still running as a child of the level and dies with it, so
        // the pool must not hand it out afterwards.
        GameObject.Destroy(level);
        run.Runner.RunFrames(1);

        var second = BlastAndRecord(host, Vector3.Zero, sparks: 0, out _);

        Assert.False(first.IsAlive());
        Assert.NotSame(first, second);
        Assert.Equal(2, BomberExplosionFx.CreatedCount);
    }

    private BomberExplosionFx BlastAndRecord(GameObject host, Vector3 at, int sparks, out List<(float Scale, Color Color, int Sparks)> samples)
    {
        var fx = BomberExplosionFx.Spawn(host, at, 0.4f, 0.4f, 5f, hot, mid, cool, sparks);
        samples = Record(fx);
        return fx;
    }

    // Scale and colour of the sphere frame by frame until the fireball has gone back, with the sparks of
    // the burst's frame (their lifetimes are drawn afresh for every blast, so later counts differ).
    private List<(float Scale, Color Color, int Sparks)> Record(BomberExplosionFx fx)
    {
        var samples = new List<(float, Color, int)>();
        // The limit of 200 frames ends the loop if a fireball never goes inactive; the assert
        // after it then fails instead of the test hanging.
        for (var i = 0; i < 200 && fx.GameObject.ActiveSelf; i++)
        {
            run.Runner.RunFrames(1);
            var sphere = fx.Sphere!;
            // Sparks are counted only in the first frame; later entries, and blasts without active
            // sparks, hold -1, so they can't upset the comparison. A sphere without a property
            // block records the default colour.
            samples.Add((sphere.Transform.LocalScale.X, sphere.PropertyBlock?.GetColor(colorId) ?? default, i == 0 && fx.Sparks is { GameObject.ActiveSelf: true } s ? s.ParticleCount : -1));
        }

        Assert.False(fx.GameObject.ActiveSelf);
        return samples;
    }
}
