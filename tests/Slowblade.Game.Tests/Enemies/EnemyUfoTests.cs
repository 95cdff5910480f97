/*
 * Tests a flying enemy that weaves toward the player, dives and slams, or is shot down and
 * explodes. Saucers come from the content template through Ufo, except in the hum test, which
 * builds its own scene with sound. Start runs the level once the enemies are in place, and the
 * tests then step the saucer by hand, adding physics steps where a crash has to fall.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Templates;
using Slowblade.Game.Effects;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyUfoTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly GameRun run = new(Path.Combine(AppContext.BaseDirectory, "content"));
    private readonly Level level;
    private readonly Player player;

    public EnemyUfoTests()
    {
        GameStatics.ResetAll();
        // Has to happen before the template is loaded, so that the component types it names can be
        // found.
        run.Engine.Assets.ComponentTypes.Register(typeof(EnemyUfo).Assembly);
        var root = run.Engine.Scene.CreateObject("Level");
        level = root.AddComponent<Level>();
        player = run.Engine.Scene.CreateObject("Player", root.Transform).AddComponent<Player>();
    }

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(20f, 0f, 1f, 4.5f, 1f, 0.048f)]
    [InlineData(20f, 1f, 1f, 3.3f, 0.3f, 0.0144f)]
    [InlineData(6f, 0f, 1f, 4.5f, 1f, 0.048f)]
    [InlineData(6f, 1f, 1f, 3.3f, 0.3f, 0.0144f)]
    [InlineData(4f, 0f, 0.5f, 2.55f, 0.5f, 0.084f)]
    [InlineData(4f, 1f, 0.5f, 1.35f, 0.15f, 0.0252f)]
    [InlineData(2.5f, 0f, 0.125f, 1.0875f, 0.125f, 0.111f)]
    [InlineData(2.5f, 1f, 0.125f, -0.1125f, 0.0375f, 0.0333f)]
    [InlineData(1f, 0f, 0f, 0.6f, 0f, 0.12f)]
    public void FlightStep_CruisesFarOut_GlidesDownAndSpeedsUpFromSixIn_AndAHitSlowsAndDropsIt(float distance, float wobble, float glide, float height, float weave, float step)
    {
        var ufo = Ufo(new Vector3(0f, 0f, 20f));

        // The rows fit a glide of (distance - 2) / 4, held between 0 and 1. At 4 units that is
        // 0.5, so the height is 0.6 + 3.9 * 0.5 = 2.55, and the speed is 6 - 3.6 * 0.5 = 4.2, or
        // 0.084 per step. A full wobble lowers the height by 1.2 and cuts weave and step to 0.3 of
        // their value.
        var shape = ufo.ComputeFlightStep(distance, wobble, Step);

        Assert.Equal(glide, shape.Glide, 4);
        Assert.Equal(height, shape.Height, 4);
        Assert.Equal(weave, shape.WeaveFactor, 4);
        Assert.Equal(step, shape.Step, 4);
    }

    [Fact]
    public void FlownAtThePlayer_WeavesHighFarOut_NeverOvershoots_AndSlamsExactlyOnce()
    {
        var ufo = Ufo(new Vector3(0f, 0f, 20f));
        Start();
        var widest = 0f;
        // NaN marks that no slam has been seen, so only the first one is recorded.
        var slamAt = float.NaN;
        // Thirty seconds, far longer than the approach takes, so a second slam would show up in
        // the count.
        for (var i = 0; i < 1500; i++)
        {
            ufo.ManualFixedUpdate(Vector3.Zero, 0f, Step);
            var p = ufo.Transform.Position;
            // The descent starts at 6 units; the extra half unit keeps the height check clear of
            // it.
            if (p.Z > 6.5f)
            {
                Assert.Equal(4.5f, p.Y, 3);
                widest = MathF.Max(widest, MathF.Abs(p.X));
            }

            Assert.InRange(ufo.PathDistance, 0f, 20f);
            if (ufo.SlammedPlayer && float.IsNaN(slamAt))
            {
                slamAt = new Vector2(p.X, p.Z).Length();
            }
        }

        Assert.InRange(widest, 2.4f, 2.5f);
        Assert.Equal(1, ufo.Slams);
        // The slam is due at 2 units. The slack is three steps at the top speed of 6, or 0.36,
        // plus a rounding margin.
        Assert.InRange(slamAt, 2f, 2f + (3f * 6f * Step) + 0.001f);
        Assert.True(level.DeathSequenceStarted);
        Assert.True(level.DefeatBlow.ImpactKnockaway);
    }

    [Fact]
    public void WhileTheKillCamRuns_HangsStill()
    {
        var killCam = run.Engine.Scene.CreateObject("KillCam", level.Transform).AddComponent<RunningKillCam>();
        var ufo = Ufo(new Vector3(1f, 0f, 12f));
        Start();
        // One normal step first, so the snapshot holds a saucer already in flight.
        ufo.ManualFixedUpdate(Vector3.Zero, 0f, Step);
        var before = (ufo.Transform.Position, ufo.PathDistance, ufo.visualRoot!.LocalRotation);

        killCam.running = true;
        for (var i = 0; i < 50; i++)
        {
            ufo.ManualFixedUpdate(Vector3.Zero, 0f, Step);
        }

        Assert.Equal(before, (ufo.Transform.Position, ufo.PathDistance, ufo.visualRoot.LocalRotation));
    }

    [Fact]
    public void ShotDown_IsThrownAwayFromThePlayer_AndExplodesOnceOnTheFloor()
    {
        Floor();
        var ufo = Ufo(new Vector3(0f, 0f, 3f));
        ufo.Transform.Position = new Vector3(0f, 1.2f, 3f);
        Start();

        Assert.True(ufo.ApplyHit(ufo.Transform.Position, Vector3.UnitZ, 1f, 99, null));
        // Taken before any step, so gravity has not changed it yet. The player is at the origin
        // and the saucer at z 3, so the throw of +4 along z points away from the player.
        var velocity = ufo.CrashBody!.Velocity;
        var explodedAt = Vector3.Zero;
        for (var i = 0; i < 120; i++)
        {
            // The position is saved before the step because the step itself may blow the saucer
            // up. The zero vector in explodedAt means that no explosion has been seen yet.
            var before = ufo.Transform.Position;
            ufo.ManualFixedUpdate(Vector3.Zero, 0f, Step);
            run.Engine.Physics.Step(Step);
            if (ufo.Exploded && explodedAt == Vector3.Zero)
            {
                explodedAt = before;
            }
        }

        Assert.Equal(new Vector3(0f, -2f, 4f), velocity);
        Assert.Equal(1, ufo.Explosions);
        // The floor's top is at height 0, so this range shows that the saucer burst on reaching
        // the floor and not in mid-air.
        Assert.InRange(explodedAt.Y, 0f, 0.75f);
        Assert.False(ufo.GameObject.ActiveSelf);
        Assert.False(level.DeathSequenceStarted);
    }

    [Theory]
    [InlineData(2.9f, 0f, true)]
    [InlineData(2.0f, 5f, true)]
    [InlineData(3.1f, 0f, false)]
    [InlineData(3.5f, 0f, false)]
    public void Blast_KillsEveryOtherEnemyWithinThreeFlatUnits_NeverThePlayer(float flat, float height, bool killed)
    {
        // Only 2 units from the player at the origin, inside the blast radius of 3, so the
        // player's survival is a real check.
        var blast = new Vector3(0f, 0.5f, 2f);
        var ufo = Ufo(blast + new Vector3(0f, 0f, 1f));
        // The row with height 5 is more than 5 units away in space but only 2 on the ground, and
        // must still die.
        var other = Walker(new Vector3(flat, height, blast.Z));
        other.ForceRevealHp(50);
        Start();

        ufo.Explode(blast);
        // The repeated call must neither count as a second explosion nor add kills.
        ufo.Explode(blast);

        Assert.Equal(killed, other.dead);
        Assert.Equal(killed ? 1 : 0, ufo.BlastKills);
        Assert.Equal(1, ufo.Explosions);
        Assert.False(level.DeathSequenceStarted);
        Assert.True(player.IsAlive());
    }

    [Fact]
    public void Blast_ThrowsThePartsFree_ToDissolveOneAfterAnother()
    {
        var ufo = Ufo(new Vector3(0f, 0f, 10f));
        Start();

        ufo.Explode(ufo.Transform.Position);

        var parts = ufo.explodableParts!;
        Assert.Equal(8, parts.Length);
        for (var i = 0; i < parts.Length; i++)
        {
            var corpse = parts[i].GameObject.GetComponent<SelfDissolveCorpse>()!;
            // Each part waits 0.2 seconds longer than the one before: the first settles for 1.5
            // seconds, the eighth for 2.9.
            Assert.Equal(1.5f + (0.2f * i), corpse.settleDelay, 4);
            Assert.Equal(1f, corpse.dissolveDuration, 4);
            // Under the level the parts no longer depend on the saucer's own object.
            Assert.Same(level.Transform, parts[i].Parent);
            Assert.False(parts[i].GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        }
    }

    [Theory]
    [InlineData("slams")]
    [InlineData("shot down")]
    [InlineData("deactivated")]
    public void WhateverEndsIt_StopsTheHoverHum(string end)
    {
        // Brings its own engine with sound, so this test builds a separate level and player and
        // leaves those of the class alone.
        using var f = new Sounds.SfxFixture();
        var scene = f.Engine.Scene;
        var root = scene.CreateObject("Level");
        var ownLevel = root.AddComponent<Level>();
        scene.CreateObject("Player", root.Transform).AddComponent<Player>();
        var go = scene.CreateObject("Ufo", root.Transform);
        go.Transform.Position = new Vector3(0f, 0f, 8f);
        var ufo = go.AddComponent<EnemyUfo>();
        ufo.clampToView = false;
        ownLevel.ManualStart(null);
        f.Step();
        // Proves the hum was running; otherwise the final check would pass on a source that never
        // played.
        Assert.True(f.Sfx.UfoHoverSource!.IsPlaying);

        switch (end)
        {
            case "slams":
                for (var i = 0; i < 400 && !ufo.SlammedPlayer; i++)
                {
                    ufo.ManualFixedUpdate(Vector3.Zero, 0f, Step);
                }

                // The slam does not kill the saucer, so the hum has to stop for the slam itself
                // and not through the death path.
                Assert.False(ufo.dead);
                break;
            case "shot down":
                ufo.ApplyHit(ufo.Transform.Position, Vector3.UnitZ, 1f, 99, null);
                break;
            default:
                go.SetActive(false);
                break;
        }

        Assert.False(f.Sfx.UfoHoverSource.IsPlaying);
    }

    private void Start() => level.ManualStart(null);

    private void Floor()
    {
        var floor = run.Engine.Scene.CreateObject("Floor", level.Transform);
        // The box is 1 thick and centred half a unit down, which puts its top at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 10f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 60f);
    }

    private EnemyUfo Ufo(Vector3 position)
    {
        var template = run.Engine.Assets.Load<Template>("Enemies/Enemy_Ufo")!;
        var ufo = run.Engine.Scene.Instantiate(template, position, Quaternion.Identity, level.Transform).GetComponent<EnemyUfo>()!;
        ufo.clampToView = false;
        return ufo;
    }

    /// <summary>
    /// A bare enemy with one body and collider, enough to be a blast victim. Snapping and clamping
    /// are off so it keeps the height and distance that the test rows give.
    /// </summary>
    private Enemy Walker(Vector3 position)
    {
        var go = run.Engine.Scene.CreateObject("Walker", level.Transform);
        go.Transform.Position = position;
        var spine = run.Engine.Scene.CreateObject("Spine", go.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        spine.AddComponent<Rigidbody>();
        spine.AddComponent<CapsuleCollider>();
        var enemy = go.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        return enemy;
    }

    /// <summary>
    /// Lets a test switch the kill camera on by setting a field, without staging a kill.
    /// </summary>
    private sealed class RunningKillCam : KillCam
    {
        public bool running;

        public override bool IsActive => running;
    }
}
