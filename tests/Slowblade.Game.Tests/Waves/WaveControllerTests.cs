/*
 * Checks the wave controller from warm-up through staggered entries, refills and wave changes to
 * the end of the stage. Build makes a level with one root per wave and enemies under it, starts
 * the controller and adds a driver that updates it each frame; tests then kill enemies and run
 * simulated time. Times are compared on the engine's unscaled clock. Smaller tests call single
 * methods directly for their limits and edge cases. Enemies must be in place before ManualStart,
 * and a death reaches the controller's lists only at its next update.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Hud;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.Waves;
using Phase = Slowblade.Game.Waves.WaveController.Phase;

namespace Slowblade.Game.Tests.Waves;

/// <summary>
/// The constructor resets process-wide statics, so these tests must not run beside others that use
/// them.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class WaveControllerTests : IDisposable
{
    private readonly GameRun run = new();

    /// <summary>
    /// A new instance is made for every test, so each starts from reset statics and its own run.
    /// </summary>
    public WaveControllerTests()
    {
        GameStatics.ResetAll();
        run.Engine.Assets.ComponentTypes.Register(typeof(WaveController).Assembly);
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void ThreeWavesOfTen_OverSimulatedTime_WarmupStaggerCapRefillNextWaveDoneClearReady()
    {
        var camera = MakeCamera();
        var hud = run.Engine.Scene.CreateObject("Hud").AddComponent<WaveStageHud>();
        var (waves, enemies) = Build([10, 10, 10], camera, hud);
        Assert.Equal((WaveController.StageEntryMessage, true), (hud.Message, hud.IsPlaying));
        // ManualStart has hidden every enemy before the first frame.
        Assert.All(enemies.SelectMany(e => e), e => Assert.False(e.GameObject.ActiveSelf));

        // Warm-up: 2.2 s of frames with nothing on the field and the kill cam held back.
        run.Runner.RunSeconds(2.15);
        // At 2.15 s the 2.2 s warm-up is nearly over, yet no wave has begun, which the index −1
        // shows.
        Assert.Equal((Phase.Warmup, -1, 0), (waves.CurrentPhase, waves.CurrentWaveIndex, waves.ActiveAlive.Count));
        Assert.True(waves.HasPendingReveals);
        var entries = new double[6];
        Array.Fill(entries, -1d);
        var teleports = new HashSet<int>();
        var found = new List<TeleportFx>();
        // The condition never becomes true, so this runs to its limit and serves as a hook that
        // looks at the scene after each frame.
        run.Runner.RunUntil(() =>
        {
            run.Engine.Scene.FindObjectsOfType(found);
            foreach (var fx in found)
            {
                // An effect lives for many frames; collecting ids counts it once.
                teleports.Add(fx.InstanceId);
            }

            for (var i = 0; i < 6; i++)
            {
                if (entries[i] < 0d && enemies[0][i].GameObject.ActiveSelf)
                {
                    entries[i] = run.Engine.Time.UnscaledTime;
                }
            }

            return false;
        }, 120);

        // Six enter a quarter second apart from the end of the warm-up; the seventh stays hidden.
        Assert.Equal(Phase.Active, waves.CurrentPhase);
        for (var i = 0; i < 6; i++)
        {
            // Enemy i is due at 2.2 + 0.25 × i, so the fourth at 2.95 s. It may come up to one and
            // a half frames late at 60 per second, but not early.
            Assert.InRange(entries[i], 2.2 + (0.25 * i) - 0.001, 2.2 + (0.25 * i) + (1.5 / 60d) + 0.001);
        }

        Assert.False(enemies[0][6].GameObject.ActiveSelf);
        Assert.Equal((6, 4), (waves.ActiveAlive.Count, waves.ReserveCount(0)));
        Assert.Equal(6, teleports.Count);

        // A corpse starts dissolving 1.5 s after the death and is replaced beside itself at 2.5 s.
        var victim = enemies[0][2];
        // Taken before the kill, as the refill's place is measured from where the victim stood.
        var corpseViewport = camera.WorldToViewportPoint(victim.Transform.Position);
        Kill(victim);
        var died = run.Engine.Time.UnscaledTime;
        run.Runner.RunFrame();
        Assert.Equal((5, 1), (waves.ActiveAlive.Count, waves.DeadCorpses.Count));
        run.Runner.RunUntil(() => victim.GetComponent<CorpseDissolveDriver>() is not null, 200);
        Assert.InRange(run.Engine.Time.UnscaledTime - died, 1.5, 1.55);
        var refill = enemies[0][6];
        run.Runner.RunUntil(() => refill.GameObject.ActiveSelf, 200);
        Assert.InRange(run.Engine.Time.UnscaledTime - died, 2.5, 2.55);
        Assert.False(victim.GameObject.ActiveSelf);
        Assert.True(victim.IsAlive(), "corpses are hidden, not destroyed");
        // The fixed random source makes the sideways offset −0.25 of the screen width. A corpse at
        // 0.3 would give 0.05, which the clamp lifts to 0.15.
        Assert.Equal(Math.Clamp(corpseViewport.X - 0.25f, 0.15f, 0.85f), camera.WorldToViewportPoint(refill.Transform.Position).X, 3);
        Assert.Equal((6, 3), (waves.ActiveAlive.Count, waves.ReserveCount(0)));

        // The cap holds: killing all six leaves six on the field, fed from the reserve, until it runs out.
        var most = 0;
        for (var guard = 0; guard < 5 && waves.ReserveCount(0) > 0; guard++)
        {
            KillActive(waves, 6);
            run.Runner.RunUntil(() => waves.ActiveAlive.Count == 6 || waves.ReserveCount(0) == 0, 400);
            most = Math.Max(most, waves.ActiveAlive.Count);
        }

        Assert.Equal(6, most);
        Assert.Equal(0, waves.CurrentWaveIndex);

        // Wave 1 starts only once the reserve is empty and at most two are left alive.
        run.Runner.RunUntil(() => waves.DeadCorpses.Count == 0, 400);
        // Leaves three standing, one too many for the next wave. With three or fewer already, the
        // count is not positive and nobody is killed.
        KillActive(waves, waves.ActiveAlive.Count - 3);
        run.Runner.RunSeconds(3);
        Assert.Equal((0, 3), (waves.CurrentWaveIndex, waves.ActiveAlive.Count));
        // Two are left now, so a single update must start the next wave.
        KillActive(waves, 1);
        run.Runner.RunFrame();
        Assert.Equal(1, waves.CurrentWaveIndex);
        // Of the second wave's ten enemies, eight are queued to enter and two are held in reserve.
        Assert.Equal(8, waves.PendingSpawns.Count);
        Assert.Equal(2, waves.ReserveCount(1));

        // The last wave is never followed by another; its own corpses are still replaced.
        DriveToWave(waves, 2);
        // The wave may already be entering when DriveToWave returns, so queued and standing
        // members are added up. A sum of ten means that none of the last wave is held back.
        Assert.Equal(10, waves.PendingSpawns.Count + waves.ActiveAlive.Count(e => e.waveIndex == 2));
        KillAllUntilDone(waves);
        Assert.Equal(2, waves.CurrentWaveIndex);
        Assert.Equal(Phase.Done, waves.CurrentPhase);
        Assert.False(waves.HasPendingReveals);
        Assert.All(enemies.SelectMany(e => e), e => Assert.True(e.dead));

        Assert.True(waves.IsClearReady);
    }

    /// <summary>
    /// With a cap of two, the third enemy of wave 0 waits in reserve while wave 1 has not begun, so
    /// an empty field must not count as a cleared stage.
    /// </summary>
    [Fact]
    public void IsClearReady_FalseWhileAnyEnemyIsHidden_ThenAfterTheDelay()
    {
        var (waves, enemies) = Build([3, 1], null, null);
        // Build has already started the controller; changing the limits now works because nobody
        // enters before the warm-up ends.
        waves.maxConcurrentPerWave = [2];
        waves.clearReadyDelayAfterCombat = 0.5f;
        run.Runner.RunSeconds(2.6);
        Kill(enemies[0][0]);
        Kill(enemies[0][1]);
        run.Runner.RunSeconds(2);

        // Every visible enemy is dead, but one of wave 0 and all of wave 1 wait behind the scenes.
        Assert.Equal((0, 1, 1), (waves.ActiveAlive.Count, waves.ReserveCount(0), waves.ReserveCount(1)));
        Assert.False(waves.IsClearReady);
        Assert.True(waves.HasPendingReveals);
        run.Runner.RunUntil(() => enemies[0][2].GameObject.ActiveSelf, 60);
        run.Runner.RunFrame();
        // The refill emptied wave 0's reserve and only one enemy stands, which lets wave 1 begin.
        Assert.Equal(1, waves.CurrentWaveIndex);
        run.Runner.RunUntil(() => enemies[1][0].GameObject.ActiveSelf, 60);
        Assert.False(waves.HasPendingReveals);
        Kill(enemies[0][2]);
        Kill(enemies[1][0]);
        run.Runner.RunFrame();
        // Taken after the update that notices the last deaths, because the 0.5 s delay counts from
        // there.
        var doneAt = run.Engine.Time.UnscaledTime;
        Assert.False(waves.IsClearReady);
        run.Runner.RunUntil(() => waves.IsClearReady, 120);
        Assert.InRange(run.Engine.Time.UnscaledTime - doneAt, 0.5 - 0.02, 0.5 + 0.02);
        // Being ready to clear does not wait for the corpses, while Done does: it comes only after
        // their 2.5 s have passed.
        Assert.NotEqual(Phase.Done, waves.CurrentPhase);
        run.Runner.RunSeconds(2.6);
        Assert.Equal(Phase.Done, waves.CurrentPhase);
    }

    /// <summary>
    /// A null or empty table gives 6, and an entry of 0 is raised to 1. An index past the end uses
    /// the last entry, a negative one the first.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 6)]
    [InlineData(new int[0], 1, 6)]
    [InlineData(new[] { 0 }, 0, 1)]
    [InlineData(new[] { 4, 7 }, 1, 7)]
    [InlineData(new[] { 4, 7 }, 5, 7)]
    [InlineData(new[] { 4, 7 }, -3, 4)]
    public void GetMaxConcurrent_Table(int[]? table, int waveIndex, int expected)
    {
        var waves = run.Engine.Scene.CreateObject("W").AddComponent<WaveController>();
        waves.maxConcurrentPerWave = table;
        Assert.Equal(expected, waves.GetMaxConcurrent(waveIndex));
    }

    /// <summary>
    /// The target is corpse plus offset, held within 0.15 to 0.85: 0.1 − 0.25 = −0.15 becomes 0.15,
    /// 0.9 + 0.25 = 1.15 becomes 0.85, while 0.5 + 0.3 = 0.8 stays.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -0.25f, 0.15f)]
    [InlineData(0.1f, 0.45f, 0.55f)]
    [InlineData(0.5f, -0.45f, 0.15f)]
    [InlineData(0.5f, 0.3f, 0.8f)]
    [InlineData(0.9f, 0.25f, 0.85f)]
    [InlineData(0.9f, -0.45f, 0.45f)]
    public void PlaceRefill_CorpseNearTheEdges_StaysInsideTheClampAndKeepsHeightAndDepth(float corpseX, float offset, float expectedX)
    {
        var camera = MakeCamera();
        var waves = run.Engine.Scene.CreateObject("W").AddComponent<WaveController>();
        var corpse = camera.ViewportToWorldPoint(new Vector3(corpseX, 0.4f, 14f));
        // Farther from the camera than the corpse, so the shift must be worked out at the refill's
        // own depth; the same world distance covers less of the screen there.
        var refill = new Vector3(0.3f, 0f, 17f);

        var placed = waves.PlaceRefill(camera, corpse, refill, offset);

        Assert.Equal(expectedX, camera.WorldToViewportPoint(placed).X, 3);
        Assert.Equal((refill.Y, refill.Z), (placed.Y, placed.Z));
    }

    [Fact]
    public void CorpseDestroyedElsewhere_IsDropped_RefillEntersAtItsTemplatePosition()
    {
        var (waves, enemies) = Build([2], MakeCamera(), null);
        waves.maxConcurrentPerWave = [1];
        var template = enemies[0][1].Transform.Position;
        run.Runner.RunSeconds(2.4);
        GameObject.Destroy(enemies[0][0].GameObject);
        run.Runner.RunFrame();
        // An enemy that vanished without being killed is still entered as a corpse, so its place
        // is refilled after the usual delay.
        Assert.Single(waves.DeadCorpses);
        run.Runner.RunUntil(() => enemies[0][1].GameObject.ActiveSelf, 200);
        // With no corpse left to stand beside, the refill keeps its original position even though
        // a camera is set.
        Assert.Equal(template, enemies[0][1].Transform.Position);
    }

    [Fact]
    public void NotStarted_DoesNothing_AndMissingRootsGiveEmptyWaves()
    {
        var root = run.Engine.Scene.CreateObject("Level");
        var waves = root.AddComponent<WaveController>();
        waves.warmupDuration = 0f;
        waves.clearReadyDelayAfterCombat = 0f;
        // Both durations are zero, so only the missing ManualStart holds the controller in its
        // first phase.
        waves.ManualUpdate(1f, true);
        Assert.Equal((Phase.Warmup, false, false), (waves.CurrentPhase, waves.HasPendingReveals, waves.IsClearReady));

        waves.ManualStart(null);
        waves.ManualUpdate(0.02f, false);
        waves.ManualUpdate(0.02f, false);
        Assert.Equal(Phase.Done, waves.CurrentPhase);
        // The wave count stays three although no roots were assigned; each such wave is empty and
        // finishes at once.
        Assert.Equal(3, waves.WaveCount);
        Assert.True(waves.IsClearReady);
    }

    [Theory]
    [InlineData("child of wave 0", true)]
    [InlineData("child of wave 1", true)]
    [InlineData("grandchild", false)]
    [InlineData("the wave root itself", false)]
    [InlineData("a scene root", false)]
    [InlineData("null", false)]
    [InlineData("no roots", false)]
    public void IsLedgerMember_Edges(string which, bool expected)
    {
        var root = run.Engine.Scene.CreateObject("Level");
        var waves = root.AddComponent<WaveController>();
        var wave0 = run.Engine.Scene.CreateObject("Wave0", root.Transform);
        var wave1 = run.Engine.Scene.CreateObject("Wave1", root.Transform);
        // The gap in the middle must be skipped, not end the search, or the child of the last root
        // would not be found.
        waves.waveRoots = [wave0, null, wave1];
        var child0 = run.Engine.Scene.CreateObject("E0", wave0.Transform);
        var child1 = run.Engine.Scene.CreateObject("E1", wave1.Transform);
        var grandchild = run.Engine.Scene.CreateObject("Limb", child0.Transform);
        var loose = run.Engine.Scene.CreateObject("Loose");
        Transform? t = which switch
        {
            "child of wave 0" => child0.Transform,
            "child of wave 1" => child1.Transform,
            "grandchild" => grandchild.Transform,
            "the wave root itself" => wave0.Transform,
            "a scene root" => loose.Transform,
            "no roots" => child0.Transform,
            _ => null,
        };
        // The child would be a member with the roots in place, so only their absence can make the
        // answer false.
        if (which == "no roots")
        {
            waves.waveRoots = null;
        }

        Assert.Equal(expected, waves.IsLedgerMember(t));
    }

    [Fact]
    public void LedgerMemberCorpse_GetsNoSelfDissolve_OnlyTheControllerDissolvesIt()
    {
        var (_, enemies) = Build([1], null, null);
        run.Runner.RunSeconds(2.3);
        var enemy = enemies[0][0];
        Kill(enemy);
        run.Runner.RunFrame();
        // The frame before this gives the enemy its chance to add a dissolve of its own, which a
        // direct child of a wave root must not do.
        Assert.Null(enemy.GetComponent<SelfDissolveCorpse>());
        run.Runner.RunSeconds(1.6);
        // The 1.6 s wait passes the 1.5 s at which the controller starts dissolving a corpse.
        Assert.NotNull(enemy.GetComponent<CorpseDissolveDriver>());
    }

    private static void Kill(Enemy enemy) => enemy.ApplyHit(enemy.Transform.Position, Vector3.UnitZ, 0f, 9999, null);

    /// <summary>
    /// Kills up to count living enemies, newest first. Going backwards keeps the index valid if the
    /// list shrinks, and entries that are dead or gone are passed over without using up the count.
    /// </summary>
    private static void KillActive(WaveController waves, int count)
    {
        for (var i = waves.ActiveAlive.Count - 1; i >= 0 && count > 0; i--)
        {
            if (waves.ActiveAlive[i].enemy is { dead: false } enemy)
            {
                Kill(enemy);
                count--;
            }
        }
    }

    /// <summary>
    /// Each round kills everyone standing, then waits 2.7 s in all, longer than the 2.5 s refill
    /// delay, so that replacements can enter. The check after 0.3 s stops early, before a newly
    /// begun wave is run any further.
    /// </summary>
    private void DriveToWave(WaveController waves, int waveIndex)
    {
        for (var guard = 0; guard < 40 && waves.CurrentWaveIndex < waveIndex; guard++)
        {
            KillActive(waves, waves.ActiveAlive.Count);
            run.Runner.RunSeconds(0.3);
            if (waves.CurrentWaveIndex >= waveIndex)
            {
                break;
            }

            run.Runner.RunSeconds(2.4);
        }

        Assert.Equal(waveIndex, waves.CurrentWaveIndex);
    }

    /// <summary>
    /// A round lasts 2.6 s, enough for corpses to be replaced or hidden. It gives up quietly after
    /// 60 rounds, so the caller has to check the phase.
    /// </summary>
    private void KillAllUntilDone(WaveController waves)
    {
        for (var guard = 0; guard < 60 && waves.CurrentPhase != Phase.Done; guard++)
        {
            run.Runner.RunSeconds(1);
            KillActive(waves, waves.ActiveAlive.Count);
            run.Runner.RunSeconds(1.6);
        }
    }

    private Camera MakeCamera()
    {
        var go = run.Engine.Scene.CreateObject("Camera");
        // The camera is pitched but not turned sideways, so moving along world x changes the
        // viewport x and leaves depth alone.
        go.Transform.SetPositionAndRotation(new Vector3(0f, 5f, -8f), Slowblade.Engine.Mathematics.MathX.Euler(19f, 0f, 0f));
        var camera = go.AddComponent<Camera>();
        // A fixed portrait shape keeps viewport positions independent of any window size.
        camera.aspectOverride = 9f / 16f;
        return camera;
    }

    /// <summary>
    /// Returns enemies indexed by wave and then by place. Within a wave they stand one unit apart
    /// from x = −4.5, so ten reach 4.5, and each wave is one unit deeper than the last.
    /// </summary>
    private (WaveController Waves, Enemy[][] Enemies) Build(int[] sizes, Camera? camera, WaveStageHud? hud)
    {
        var root = run.Engine.Scene.CreateObject("Level");
        var waves = root.AddComponent<WaveController>();
        // Fixed at zero so that refill offsets come out the same in each run.
        waves.Random = new FixedRandom(0f);
        waves.CachedCamera = camera;
        waves.waveRoots = new GameObject?[sizes.Length];
        var enemies = new Enemy[sizes.Length][];
        for (var w = 0; w < sizes.Length; w++)
        {
            var waveRoot = run.Engine.Scene.CreateObject("Wave" + w, root.Transform);
            waves.waveRoots[w] = waveRoot;
            enemies[w] = new Enemy[sizes[w]];
            for (var k = 0; k < sizes[w]; k++)
            {
                var enemy = run.Engine.Scene.CreateObject("E" + w + "_" + k, waveRoot.Transform);
                enemy.Transform.Position = new Vector3(-4.5f + k, 0f, 12f + w);
                enemies[w][k] = enemy.AddComponent<Enemy>();
            }
        }

        root.AddComponent<WaveDriver>().waves = waves;
        // Comes last because it hides the enemies found under the wave roots, and shows the entry
        // message when there is a HUD.
        waves.ManualStart(hud);
        return (waves, enemies);
    }

    /// <summary>Calls the controller each frame with the frame time, as the level does.</summary>
    private sealed class WaveDriver : Component, IUpdatable
    {
        public WaveController? waves;

        /// <summary>
        /// Does nothing until the controller has been assigned.
        /// </summary>
        public void Update() => waves?.ManualUpdate(Engine.Time.DeltaTime, false);
    }
}
