/*
 * Checks two strategies for enemies that arrive during play: one for members of a wave that
 * teleports in, one for spawner gates. The wave test drives the controller by hand, so it decides
 * when spawns happen and can ask the strategy both in the middle of a batch and after it. The gate
 * test compares the strike point and body extent with the gate's built membrane.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Enemies;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Tests.Autoplay;

[Collection(ProcessStaticsCollection.Name)]
public sealed class WaveStrategyTests : IDisposable
{
    private readonly GameRun run = new();

    public WaveStrategyTests()
    {
        GameStatics.ResetAll();
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void WaveEntrant_HoldsFireWhileTheBatchIsStillTeleportingIn()
    {
        var root = run.Engine.Scene.CreateObject("Level");
        var waves = root.AddComponent<WaveController>();
        waves.teleportFxResourcePath = "";
        waves.warmupDuration = 0f;
        waves.Random = new FixedRandom(0f);
        var wave = run.Engine.Scene.CreateObject("Wave0", root.Transform);
        waves.waveRoots = [wave];
        var members = new Enemy[3];
        for (var i = 0; i < members.Length; i++)
        {
            members[i] = run.Engine.Scene.CreateObject("E" + i, wave.Transform).AddComponent<Enemy>();
        }

        var stray = run.Engine.Scene.CreateObject("Stray", root.Transform).AddComponent<Enemy>();
        var strategy = new WaveEntrantStrategy();
        waves.ManualStart(null);
        waves.ManualUpdate(0.02f, false);
        // After these two updates the first member is in while others are still pending, which is
        // the state under test; the asserts on ActiveSelf and PendingSpawns confirm it, so the
        // refusal can't come from an inactive target.
        waves.ManualUpdate(0.02f, false);

        Assert.True(strategy.Claims(members[0]));
        Assert.False(strategy.Claims(stray));
        Assert.True(members[0].GameObject.ActiveSelf);
        Assert.True(waves.PendingSpawns.Count > 0);
        Assert.False(strategy.WorthThrowingAt(members[0]));

        // The controller is updated inside the condition, once per check, until no spawn is
        // pending or 120 frames are used up.
        Assert.True(run.Runner.RunUntil(() =>
        {
            waves.ManualUpdate(run.Engine.Time.DeltaTime, false);
            return waves.PendingSpawns.Count == 0;
        }, 120));
        Assert.True(strategy.WorthThrowingAt(members[0]));
    }

    [Fact]
    public void SpawnerGate_StrikesTheMiddleOfItsMembrane()
    {
        var go = run.Engine.Scene.CreateObject("Gate");
        go.Transform.Position = new Vector3(1f, 0f, 12f);
        // The object is inactive while the component is added, so gateSize is already set when the
        // gate becomes active.
        go.SetActive(false);
        var gate = go.AddComponent<EnemySpawner>();
        gate.gateSize = new Vector2(2f, 3f);
        go.SetActive(true);
        var strategy = new SpawnerGateStrategy();

        Assert.True(strategy.Claims(gate));
        Assert.False(strategy.Claims(run.Engine.Scene.CreateObject("Walker").AddComponent<Enemy>()));
        Assert.True(Vector3.Distance(gate.membraneRenderer!.Transform.Position, strategy.StrikePoint(gate)) < 1e-4f);
        var (low, high) = strategy.Body(gate);
        // The body is as tall as gateSize.Y, and its lower end stays above the ground.
        Assert.Equal(3f, high.Y - low.Y, 4);
        Assert.True(low.Y > 0f);
    }
}
