/*
 * Checks that the steady flight of three saucers, physics step included, allocates no managed
 * memory. The test loads them from the content folder, starts the level, flies some steps to warm
 * up and only then measures.
 */
using System.Numerics;
using Slowblade.Engine.Templates;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Testing.Allocation;

namespace Slowblade.Game.Tests.Enemies;

[Collection(AllocationProbe.CollectionName)]
public sealed class EnemyUfoAllocationTests
{
    [Fact]
    public void SpinningSaucers_FlightSteps_AllocateNothing()
    {
        using var run = new GameRun(Path.Combine(AppContext.BaseDirectory, "content"));
        GameStatics.ResetAll();
        run.Engine.Assets.ComponentTypes.Register(typeof(EnemyUfo).Assembly);
        var root = run.Engine.Scene.CreateObject("Level");
        var level = root.AddComponent<Level>();
        run.Engine.Scene.CreateObject("Player", root.Transform).AddComponent<Player>();
        var template = run.Engine.Assets.Load<Template>("Enemies/Enemy_Ufo")!;
        var ufos = new EnemyUfo[3];
        for (var i = 0; i < ufos.Length; i++)
        {
            ufos[i] = run.Engine.Scene.Instantiate(template, new Vector3((i * 3f) - 3f, 0f, 40f), Quaternion.Identity, root.Transform).GetComponent<EnemyUfo>()!;
            // Leaves the flight path free of view limits.
            ufos[i].clampToView = false;
        }

        level.ManualStart(null);
        void Steps(int count)
        {
            for (var s = 0; s < count; s++)
            {
                for (var i = 0; i < ufos.Length; i++)
                {
                    ufos[i].ManualFixedUpdate(Vector3.Zero, 0f, 0.02f);
                }

                run.Engine.Physics.Step(0.02f);
            }
        }

        // First-use costs such as JIT compilation fall into these 30 steps and so stay out of the
        // measurement.
        Steps(30);

        Assert.Equal(0, AllocationProbe.LeastAllocated(() => Steps(20)));
        // Starting 40 units out, no saucer may have arrived yet; a slam would mean the probe
        // measured something other than plain flight.
        Assert.All(ufos, u => Assert.False(u.SlammedPlayer));
    }
}
