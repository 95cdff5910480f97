/*
 * Exercises a gate that releases pooled enemies on a timer, reacts when they cross its membrane,
 * and shatters or dissolves when killed. Tests that need a gate get it from BuildGate, which
 * builds and starts a level, hangs the gate under it and switches it on once configured. BuildGate
 * also fills killCam and level, so those fields may be read only after it. The gate's own clock is
 * then moved by hand through Steps or ManualFixedUpdate, while run.Runner plays whole frames for
 * shards and dissolves.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so classes that touch the same
/// process-wide statics cannot disturb each other here.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemySpawnerTests : IDisposable
{
    /// <summary>
    /// Seconds per hand-made step; the step counts below rest on it, for example 150 steps are 3
    /// seconds.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// The player stands at the origin and BuildGate puts the gate at z = 10, so "behind the gate"
    /// means a z above 10.
    /// </summary>
    private static readonly Vector3 player = Vector3.Zero;
    private readonly GameRun run = new();
    private RecordingKillCam? killCam;
    private Level? level;

    public EnemySpawnerTests()
    {
        // xUnit makes a new instance for each test case, so this clears statics left by the
        // previous case before anything is built.
        GameStatics.ResetAll();
        run.Engine.Assets.ComponentTypes.Register(typeof(EnemySpawner).Assembly);
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Steps through 10 seconds (500 x 0.02) and notes the time of each rise in SpawnedCount and
    /// each off-to-on change of ChargeSeActive. The hum leads each release by one second: 2.5
    /// before 3.5, 5.5 before 6.5, 8.5 before 9.5.
    /// </summary>
    [Fact]
    public void Release_FirstAtThreeAndAHalfSeconds_ThenEveryThree_ChargeHumTheSecondBefore()
    {
        var gate = BuildGate(Walker());
        var releases = new List<float>();
        var chargeFrom = new List<float>();
        var wasCharging = false;
        for (var i = 1; i <= 500; i++)
        {
            var before = gate.SpawnedCount;
            gate.ManualFixedUpdate(player, 0f, Step);
            var t = i * Step;
            if (gate.SpawnedCount > before)
            {
                releases.Add(t);
            }

            if (gate.ChargeSeActive && !wasCharging)
            {
                chargeFrom.Add(t);
            }

            wasCharging = gate.ChargeSeActive;
        }

        // Rounding to two decimals removes the float error of i * Step, so the lists can be
        // compared exactly.
        Assert.Equal([3.5f, 6.5f, 9.5f], releases.Select(r => MathF.Round(r, 2)));
        Assert.Equal([2.5f, 5.5f, 8.5f], chargeFrom.Select(r => MathF.Round(r, 2)));
        Assert.False(gate.ChargeSeActive && gate.SpawnTimer < 1.9f);
    }

    /// <summary>
    /// Two rows freeze the gate through the time scale alone and the third, at normal speed,
    /// through the kill cam alone, so each cause is checked separately.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.49f, false)]
    [InlineData(1f, true)]
    public void Release_FrozenInBulletTimeAndDuringTheKillCam_ResumesWhereItStopped(float timeScale, bool killCamActive)
    {
        var gate = BuildGate(Walker());
        // Three seconds in, the hum would normally be on and the release half a second away, which
        // makes a frozen gate easy to tell from a running one.
        Steps(gate, 150);
        var timer = gate.SpawnTimer;
        run.Engine.Time.TimeScale = timeScale;
        killCam!.active = killCamActive;

        Steps(gate, 400);
        Assert.Equal((0, timer, false), (gate.SpawnedCount, gate.SpawnTimer, gate.ChargeSeActive));

        run.Engine.Time.TimeScale = 1f;
        killCam.active = false;
        // 150 + 24 steps make 3.48 seconds and one more makes 3.5, so the 400 frozen steps must
        // have added nothing to the timer.
        Steps(gate, 24);
        Assert.Equal(0, gate.SpawnedCount);
        Steps(gate, 1);
        Assert.Equal(1, gate.SpawnedCount);
    }

    [Fact]
    public void Pool_TwelveMade_DeadMemberSkipped_ThirteenthReleaseMakesANewMember()
    {
        var gate = BuildGate(Walker());
        Assert.Equal(12, gate.SpawnPool.Count);
        Assert.Equal("SpawnerPool_3_Walker", gate.SpawnPool[3]!.GameObject.Name);
        Assert.All(gate.SpawnPool, m => Assert.False(m!.GameObject.ActiveSelf));
        Assert.Contains(gate.SpawnPool[0]!, level!.Enemies);

        // A member killed while still waiting in the pool is never released.
        gate.SpawnPool[1]!.GameObject.SetActive(true);
        // Switching the member on and off again means it has been active once before the hit, yet
        // is back to waiting when it dies.
        gate.SpawnPool[1]!.GameObject.SetActive(false);
        gate.SpawnPool[1]!.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 999, null);
        // Eleven releases use up the eleven living members; the dead one at index 1 must be passed
        // over rather than returned or counted as a failure.
        for (var i = 0; i < 11; i++)
        {
            Assert.True(gate.TrySpawnOne(player));
        }

        Assert.False(gate.SpawnPool[1]!.GameObject.ActiveSelf);
        Assert.True(gate.TrySpawnOne(player));
        Assert.Equal(13, gate.SpawnPool.Count);
        // The number in the name is not the list index: the member at index 12 is called 11,
        // matching the eleven releases before it, and the next one is called 12.
        Assert.Equal("SpawnerPool_11_Walker", gate.SpawnPool[12]!.GameObject.Name);
        Assert.True(gate.TrySpawnOne(player));
        Assert.Equal("SpawnerPool_12_Walker", gate.SpawnPool[13]!.GameObject.Name);
        Assert.Contains(gate.SpawnPool[13]!, level!.Enemies);
    }

    /// <summary>
    /// The twelve pool places are shared among all slots, empty ones included: two slots give the
    /// one usable template 6 members, three slots give it 4. Fourteen releases exceed both, so the
    /// gate must also make new members; with no usable template each attempt returns false.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, 0, 0)]
    [InlineData(new[] { true, false }, 6, 6)]
    [InlineData(new[] { false, true, false }, 4, 4)]
    public void EmptyTemplateSlots_AreLoggedOnceAndSkipped_NoneUsableReleasesNothing(bool[] slots, int pooled, int extraKind)
    {
        var walker = Walker();
        var templates = slots.Select(s => s ? walker : null).ToArray();
        var gate = BuildGate(templates);

        Assert.Equal(pooled, gate.SpawnPool.Count(m => m is not null));
        Assert.Equal(slots.Count(s => !s), run.LogLines().Count(l => l.StartsWith("Error: [EnemySpawner] spawnTemplates[", StringComparison.Ordinal)));
        var released = 0;
        for (var i = 0; i < 14; i++)
        {
            released += gate.TrySpawnOne(player) ? 1 : 0;
        }

        Assert.Equal(extraKind == 0 ? 0 : 14, released);
    }

    [Fact]
    public void Release_PlacesTheEnemyBehindTheGate_CrossingFlashesOnceWithATeleport()
    {
        var gate = BuildGate(Walker());
        // A fixed 0.5 makes the sideways placement predictable: x comes out as 0, with the enemy
        // 1.6 units behind the gate.
        gate.Random = new FixedRandom(0.5f);
        Assert.True(gate.TrySpawnOne(player));
        var released = gate.SpawnPool[0]!;
        Assert.Equal(level!.Transform, released.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 11.6f), released.Transform.Position);
        Assert.Single(gate.PendingCrossers);

        // The enemy is still behind the gate at 11.6, so this step must cause no pulse.
        gate.ManualFixedUpdate(player, 0f, Step);
        Assert.Equal(0f, gate.SpawnPulse);
        // 9.9 is just on the player's side of the gate plane at z = 10. The second step after the
        // move shows that a crosser is dropped from the pending list and does not flash again.
        released.Transform.Position = new Vector3(0f, 0f, 9.9f);
        gate.ManualFixedUpdate(player, 0f, Step);
        gate.ManualFixedUpdate(player, 0f, Step);

        Assert.InRange(gate.SpawnPulse, 0.9f, 1f);
        Assert.Empty(gate.PendingCrossers);
        var flashes = run.Engine.Scene.FindObjectsOfType<TeleportFx>();
        Assert.Single(flashes);
        Assert.Equal("TeleportFx_Spawner", flashes[0].GameObject.Name);
    }

    [Fact]
    public void Hit_OnlyFlashesTheMembrane_InstabilityIsAFloatRatio()
    {
        var gate = BuildGate(Walker());
        var position = gate.Transform.Position;
        Steps(gate, 10);
        var timer = gate.SpawnTimer;

        // Damage 4 against 10 hit points must give 0.4; an integer division would give 0. The
        // force of 50 must not move the gate, and the release timer must still advance by exactly
        // one step.
        gate.ApplyHit(position, Vector3.UnitZ, 50f, 4, null);
        Steps(gate, 1);

        Assert.InRange(gate.HitFlash, 0.9f, 1f);
        Assert.Equal(position, gate.Transform.Position);
        Assert.Equal(timer + Step, gate.SpawnTimer, 5);
        Assert.Equal(10, gate.InitialHp);
        Assert.Equal(0.4f, gate.Instability, 5);
        Assert.Equal(0.4f, gate.MembraneBlock!.GetFloat(EnemySpawner.InstabilityId), 5);
        Assert.False(gate.TryStartPunch(0f));
        Assert.False(gate.IsDefeatContact(position, 100f));
    }

    /// <summary>
    /// The small gate stays under the shard cap and the 30 x 30 one goes over it, so both sides of
    /// the Math.Min below are covered.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 2.6f, false)]
    [InlineData(30f, 30f, true)]
    public void Shatter_MakesAShardPerKeptCell_NeverMoreThanTheCap(float width, float height, bool capped)
    {
        var gate = BuildGate(Walker(), g => g.gateSize = new Vector2(width, height));
        var counter = new CellCounter();
        // Walks the cells with the gate's own size and seed, which yields the same kept cells the
        // gate will burst into. The counter goes by ref because it is a struct; a copy would lose
        // the first cell it recorded.
        var kept = EnemySpawner.ForEachCell(width, height, EnemySpawner.DefaultCrackCellSize, gate.CrackSeed, ref counter);

        gate.ApplyHit(gate.Transform.Position, Vector3.UnitZ, 0f, 999, null);

        Assert.Equal(capped, kept > MembraneShardFx.MaxActive);
        Assert.Equal(Math.Min(kept, MembraneShardFx.MaxActive), gate.LastShardCount);
        Assert.Equal(gate.LastShardCount, MembraneShardFx.ActiveCount);
        Assert.False(gate.membraneRenderer!.Enabled);
        Assert.False(gate.occlusionRenderer!.Enabled);
        var shards = run.Engine.Scene.FindObjectsOfType<MembraneShardFx>();
        Assert.All(shards, s => Assert.Equal(1f, s.Block!.GetFloat(EnemySpawner.ShardModeId)));
        Assert.Equal(kept > 0 ? counter.first : default, shards.Count > 0 ? new Vector2(shards[0].Block!.GetVector(EnemySpawner.ShardCellId).X, shards[0].Block!.GetVector(EnemySpawner.ShardCellId).Y) : default);

        // Every shard lands, rests and dissolves back into the pool within a few real seconds.
        run.Runner.RunSeconds(5);
        Assert.Equal(0, MembraneShardFx.ActiveCount);
    }

    [Fact]
    public void CollapseDeath_MembraneNeitherBurstsNorHides_FrameStillDissolves()
    {
        // collapseDeath is set before the gate is switched on, through the configure callback.
        var gate = BuildGate(Walker(), g => g.collapseDeath = true);
        gate.ApplyHit(gate.Transform.Position, Vector3.UnitZ, 0f, 999, null);

        Assert.Equal(0, gate.LastShardCount);
        Assert.True(gate.membraneRenderer!.Enabled);
        Assert.NotNull(gate.GetComponent<CorpseDissolveDriver>());
        Assert.False(gate.GetComponent<Slowblade.Engine.Physics.Collider>()!.Enabled);
    }

    [Fact]
    public void KilledByLightning_SkipsTheShockHandOver_FrameDissolves()
    {
        var gate = BuildGate(Walker());
        var bolt = run.Engine.Scene.CreateObject("Bolt").AddComponent<Knife>();
        // chainOnHit marks the killing knife as lightning, and the gate is already shocked when it
        // dies; even so, no ShockDeathBlink may take over.
        bolt.chainOnHit = true;
        gate.TriggerShock(0.5f);

        Assert.True(gate.ApplyHit(gate.Transform.Position, Vector3.UnitZ, 0f, 999, null, bolt));
        run.Runner.RunSeconds(0.6);

        Assert.Null(gate.GetComponent<ShockDeathBlink>());
        var driver = gate.GetComponent<CorpseDissolveDriver>()!;
        Assert.True(driver.CloneCount >= gate.frameRenderers!.Length);
        // About 0.6 seconds after the kill the dissolve must be roughly 0.6 done, which shows it
        // started at once instead of waiting for the shock to end.
        Assert.InRange(driver.Amount, 0.5f, 0.7f);
        // The frame must dissolve on materials other than the shared death material, since writing
        // the dissolve values there would reach every renderer using it.
        Assert.All(gate.frameRenderers, r => Assert.NotSame(gate.deathMaterial, r!.SharedMaterial));
        Assert.All(gate.frameRenderers, r => Assert.Equal(1f, r!.SharedMaterial!.GetFloat("_DissolveEnabled")));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(3f, -2f, 0.83838f, 0.62695f)]
    [InlineData(-7f, 11f, 0.90320f, 0.29578f)]
    [InlineData(12f, 5f, 0.99084f, 0.80957f)]
    public void CellHash_MatchesTheShaderHashInFloat32(float x, float y, float hx, float hy)
    {
        // Reference values worked out step by step in float32, as the shader's hash22 does them.
        var h = EnemySpawner.CellHash(x, y);
        Assert.Equal(hx, h.X, 3);
        Assert.Equal(hy, h.Y, 3);
    }

    private Template Walker() => Template.FromCode("Walker", root => root.AddComponent<Enemy>());

    private EnemySpawner BuildGate(Template? template, Action<EnemySpawner>? configure = null) => BuildGate([template], configure);

    /// <summary>
    /// The order matters: the level is started first, then the gate is added to an inactive object
    /// so that spawnTemplates and the configure callback are in place before activation fills the
    /// pool.
    /// </summary>
    private EnemySpawner BuildGate(Template?[] templates, Action<EnemySpawner>? configure = null)
    {
        level = LevelBuilder.Build(run, root => killCam = root.AddComponent<RecordingKillCam>());
        level.ManualStart(null);
        var go = run.Engine.Scene.CreateObject("Gate", level.Transform);
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        go.SetActive(false);
        var gate = go.AddComponent<EnemySpawner>();
        gate.spawnTemplates = templates;
        configure?.Invoke(gate);
        go.SetActive(true);
        return gate;
    }

    private static void Steps(EnemySpawner gate, int count)
    {
        for (var i = 0; i < count; i++)
        {
            gate.ManualFixedUpdate(player, 0f, Step);
        }
    }

    private struct CellCounter : EnemySpawner.ICellVisitor
    {
        public Vector2 first;
        /// <summary>
        /// Needed because the first cell may be (0, 0), which cannot be told from an unset Vector2.
        /// </summary>
        private bool any;

        public bool Visit(int column, int row, float u, float v)
        {
            if (!any)
            {
                any = true;
                first = new Vector2(column, row);
            }

            return true;
        }
    }
}
