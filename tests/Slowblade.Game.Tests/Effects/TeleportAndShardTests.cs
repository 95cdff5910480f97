/*
 * Checks two timed visual effects, the teleport cubes and the membrane shards, by advancing a
 * simulated game and reading positions, alpha, dissolve and lifetime. Tests build an effect in the
 * scene of their own GameRun, let its runner pass a set number of seconds, then assert. Shards
 * come from a pool with a process-wide active count, so the class joins the statics collection and
 * resets game statics before a test body runs.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Effects;

[Collection(ProcessStaticsCollection.Name)]
public sealed class TeleportAndShardTests : IDisposable
{
    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");
    private static readonly int dissolveAmountId = ShaderProperty.PropertyToId("_DissolveAmount");
    private readonly GameRun run = new();

    public TeleportAndShardTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void Teleport_CubesRiseAndHaveFadedAtLifetime_GoneAtTheDelay_EvenInHitStop()
    {
        // With the time scale at zero, only an effect driven by unscaled time can pass the checks
        // below.
        run.Engine.Time.TimeScale = 0f;
        var go = run.Engine.Scene.CreateObject("Fx");
        go.Transform.Position = new Vector3(1f, 0f, 5f);
        var fx = go.AddComponent<TeleportFx>();
        Assert.Equal(8, fx.CubeCount);
        var (cube, renderer) = fx.GetCube(0);
        var start = cube.Position;
        // Cubes start on a ring 0.28 to 0.7 from the object in XZ; the small margin absorbs float
        // error.
        Assert.InRange(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(1f, 5f)), 0.28f - 1e-4f, 0.7f + 1e-4f);

        run.Runner.RunSeconds(0.6);
        Assert.True(go.IsAlive());
        Assert.InRange(cube.Position.Y - start.Y, 2.5f - 0.5f, 2.5f + 0.5f);
        Assert.Equal(0f, renderer.PropertyBlock!.GetColor(colorId).A, 3);
        Assert.Equal(0.018f, cube.LocalScale.X, 3);

        // This makes 0.85 s in all, with the object still alive; the next 0.06 s crosses the
        // delay, so it is gone at 0.91 s.
        run.Runner.RunSeconds(0.25);
        Assert.True(go.IsAlive());
        run.Runner.RunSeconds(0.06);
        Assert.False(go.IsAlive());
        Assert.True(fx.SharedMaterial!.IsDestroyed);
    }

    [Theory]
    [InlineData(0.06f, -1.5f, false)]
    [InlineData(3f, -5f, true)]
    public void Shard_FallingSlowLandsFlat_FastBouncesOnce(float height, float downSpeed, bool bounces)
    {
        var shard = TakeShard(new Vector3(0f, height, 4f));
        shard.Init(shard.ShardRenderer, shard.Block, new Vector3(0f, height, 4f), new Vector3(0f, downSpeed, 0f), 1.1f, 0.5f);

        Assert.True(run.Runner.RunUntil(() => shard.Landed, 200));

        Assert.Equal(bounces, shard.Bounced);
        Assert.Equal(MembraneShardFx.FloorY, shard.ShardCenter.Y, 4);
        // The flat pose turns local +Z straight down, so the quad lies parallel to the floor.
        var forward = Vector3.Transform(Vector3.UnitZ, shard.FlatRotation);
        Assert.Equal(-1f, forward.Y, 3);
        run.Runner.RunSeconds(0.5);
        Assert.True(Slowblade.Engine.Mathematics.MathX.Angle(shard.Transform.Rotation, shard.FlatRotation) <= 0.5f);
    }

    [Fact]
    public void Shard_StillFlyingAfterThreeSeconds_LandsWhereItIs_ThenDissolvesAndGoesBackToThePool()
    {
        var shard = TakeShard(new Vector3(0f, 1f, 4f));
        shard.Init(shard.ShardRenderer, shard.Block, new Vector3(0f, 1f, 4f), new Vector3(0f, 14f, 0f), 1.1f, 0.5f);

        run.Runner.RunSeconds(2.95);
        Assert.False(shard.Landed);
        run.Runner.RunSeconds(0.1);
        Assert.True(shard.Landed);
        var rotation = shard.Transform.Rotation;
        Assert.True(shard.ShardCenter.Y > 1f);

        // Landing falls between 2.95 and 3.05 s. From there the shard rests 1.1 s and dissolves
        // over 0.5 s: about 1.4 s after landing, (1.4 - 1.1) / 0.5 gives roughly 0.6, inside the
        // range checked.
        run.Runner.RunSeconds(1.1 + 0.25);
        Assert.Equal(rotation, shard.Transform.Rotation);
        Assert.InRange(shard.Block!.GetFloat(dissolveAmountId), 0.3f, 0.7f);
        Assert.Equal(1, MembraneShardFx.ActiveCount);
        run.Runner.RunSeconds(0.35);
        Assert.Equal(0, MembraneShardFx.ActiveCount);
        Assert.False(shard.GameObject.ActiveSelf);
        // Getting the same instance back proves the shard was pooled, not destroyed.
        Assert.Same(shard, TakeShard(Vector3.Zero));
    }

    private MembraneShardFx TakeShard(Vector3 position)
    {
        var shader = run.Engine.Rendering.Shaders.Find("Custom/Membrane", Shader.LitName)!;
        return MembraneShardFx.Take(run.Engine, null, position, Quaternion.Identity, new Vector3(2f, 2f, 1f), PrimitiveMeshes.Quad, new Material(shader))!;
    }
}
