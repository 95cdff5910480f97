/*
 * Checks the level's rules: the distance-based walking speed, when a level counts as cleared, and
 * how a defeat runs through slow motion and grey-out to the end. Each test builds a level with
 * placed enemies inside its own GameRun. Control then takes one of two paths: LevelBuilder.Drive
 * hooks the level to the runner, so frames advance it in real time, or the test calls ManualUpdate
 * and ManualFixedUpdate itself to isolate single steps. ManualStart has to come before either
 * path, after the objects under test have been added.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.TimeControl;

namespace Slowblade.Game.Tests.Levels;

public sealed class LevelTests
{
    /// <summary>
    /// Real seconds per frame; the frame counts in the defeat tests, such as 45 frames for 0.75 s,
    /// depend on it.
    /// </summary>
    private const double FrameTime = 1d / 60d;

    /// <summary>
    /// The rows pin speed 0.6 up to distance 3 and 3.6 from distance 12, with a straight line
    /// between. At 7.5, halfway along that span, the result is 0.6 + 0.5 * 3.0 = 2.1. A negative
    /// distance clamps to the near speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(3f, 0.6f)]
    [InlineData(7.5f, 2.1f)]
    [InlineData(12f, 3.6f)]
    [InlineData(40f, 3.6f)]
    [InlineData(-5f, 0.6f)]
    public void GetSpeedByDistance_Defaults_SlowNearFastFarLinearBetween(float distance, float expected)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var level = LevelBuilder.Build(run);

        Assert.Equal(expected, level.GetSpeedByDistance(distance), 4);
    }

    /// <summary>
    /// With both limits at 5 the span to interpolate over is zero, so a plain division by it would
    /// give no usable speed. Even at distance 100 the near speed has to win.
    /// </summary>
    [Fact]
    public void GetSpeedByDistance_NearEqualsFar_WalksAtNearSpeed()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var level = LevelBuilder.Build(run);
        level.nearDistance = level.farDistance = 5f;

        Assert.Equal(0.6f, level.GetSpeedByDistance(100f), 4);
    }

    [Fact]
    public void AreAllEnemiesDead_EnemyFallenBelowFloor_IsKilledAndDoesNotBlock()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var level = LevelBuilder.Build(run, null, ("Faller", new Vector3(0f, -10.5f, 20f)), ("Standing", new Vector3(2f, 0f, 20f)));
        level.ManualStart(null);
        var standing = (Enemy)level.Enemies[1];

        // No update runs between the start and this query, so the fallen enemy is already dead
        // without a frame having passed. The result is still false because the standing enemy
        // lives.
        Assert.False(level.AreAllEnemiesDead());
        Assert.True(level.Enemies[0].dead);

        standing.ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 9999, null);
        Assert.True(level.AreAllEnemiesDead());
    }

    /// <summary>
    /// An inactive enemy must not be taken for a dead one, or a level whose enemies appear later
    /// would clear at once. Once the enemy has been shown and killed, hiding it again must not
    /// bring the block back, which the last assertion covers.
    /// </summary>
    [Fact]
    public void AreAllEnemiesDead_HiddenEnemiesNeverSeen_DoNotClearUntilSeenAndKilled()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var level = LevelBuilder.Build(run, null, ("Hidden", new Vector3(0f, 0f, 20f)));
        var hidden = level.GameObject.Transform.Find("Hidden")!.GameObject;
        hidden.SetActive(false);
        level.ManualStart(null);

        Assert.False(level.AreAllEnemiesDead());
        level.ManualUpdate(0.016f);
        Assert.False(level.End);

        hidden.SetActive(true);
        Assert.False(level.AreAllEnemiesDead());
        level.Enemies[0].ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 9999, null);
        Assert.True(level.AreAllEnemiesDead());
        hidden.SetActive(false);
        Assert.True(level.AreAllEnemiesDead());
    }

    /// <summary>
    /// The sequence runs on real time, so slow motion and pause must not stretch it. The first
    /// frame starts it; 44 frames later the overlay is at 44/45 = 0.978, and the 45th frame, at
    /// 0.75 s, completes it. Another 45 frames reach 1.5 s and end the level. The 44 + 1 splits
    /// prove that neither point is reached a frame early.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.15f, false)]
    [InlineData(1f, true)]
    public void Defeat_AnyTimeScale_FullGreyOutAtHalfAndEndAtOneAndAHalfRealSeconds(float scaleBefore, bool paused)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var level = LevelBuilder.Build(run, root => root.GetComponent<Level>()!.deathFailedSprite = new Sprite(new Texture(4, 2)), ("Walker", new Vector3(0f, 0f, 2f)));
        level.ManualStart(null);
        LevelBuilder.Drive(run, level);
        TimeController.SetSlow(scaleBefore);
        TimeController.SetPaused(paused);

        run.Runner.RunFrame();
        Assert.True(level.DeathSequenceStarted);
        Assert.Equal(new Vector3(0f, 0f, -1f), level.DefeatBlow.Direction);

        run.Runner.RunFrames(44);
        Assert.InRange(level.DeathOverlayFailed!.Color.A, 0.97f, 0.98f);
        run.Runner.RunFrame();
        Assert.Equal(1f, level.DeathGreyOutWeight, 5);
        Assert.Equal(1f, level.DeathOverlayFailed.Color.A, 5);
        Assert.Equal(new Vector2(720f, 240f), level.DeathOverlayFailed.RectTransform.SizeDelta);

        run.Runner.RunFrames(44);
        Assert.False(level.End);
        run.Runner.RunFrame();
        Assert.True(level.End);
        Assert.False(level.Cleared);
        // A pause survives the defeat with scale 0, while an earlier slow motion of 0.15 is not
        // put back: the scale ends at 1.
        Assert.Equal(paused ? 0f : 1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void Defeat_SlowMotionForThreeTenthsOfARealSecondThenNormal()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var level = LevelBuilder.Build(run, null, ("Walker", new Vector3(0f, 0f, 2f)));
        level.ManualStart(null);
        LevelBuilder.Drive(run, level);

        run.Runner.RunFrame();
        Assert.Equal(0.05f, run.Engine.Time.TimeScale);
        // The physics step shrinks along with the time scale, 0.02 * 0.05 = 0.001, so the number
        // of physics steps per frame stays about the same in slow motion.
        Assert.Equal(0.001f, run.Engine.Time.FixedDeltaTime, 6);
        Assert.False(level.Player!.InputEnabled);

        run.Runner.RunSeconds(0.3);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(0.02f, run.Engine.Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void Defeat_DuringBulletTime_KeepsDefeatSlowMotionWhenTheCutReleaseLaunches()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        // Placed just outside contact range, which the walking test finds near 2.5, so that bullet
        // time is running before the walker arrives.
        var level = LevelBuilder.Build(run, null, ("Walker", new Vector3(0f, 0f, 2.6f)));
        level.ManualStart(null);
        var driver = LevelBuilder.Drive(run, level);
        driver.pointerDown = true;
        run.Runner.RunFrames(2);
        Assert.Equal(0.15f, run.Engine.Time.TimeScale);

        // The pointer stays down throughout, so the defeat itself has to cut bullet time short.
        // That release must not set the scale back to 1, which would wipe out the defeat's own
        // 0.05.
        Assert.True(run.Runner.RunUntil(() => level.DeathSequenceStarted, 600));

        Assert.Equal(Slowblade.Game.Players.BulletTimeManager.State.Ready, level.Player!.BulletTime!.CurrentState);
        Assert.Equal(0.05f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void PointerDown_DuringDefeat_DoesNotCountAsInput()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var level = LevelBuilder.Build(run, null, ("Walker", new Vector3(0f, 0f, 2f)));
        level.ManualStart(null);
        var driver = LevelBuilder.Drive(run, level);

        run.Runner.RunFrame();
        Assert.True(level.DeathSequenceStarted);
        // Pressed only after the sequence has begun; pressing earlier would be recorded as input,
        // as the next test shows.
        driver.pointerDown = true;
        run.Runner.RunSeconds(0.5);

        Assert.False(level.AnyInputReceived);
    }

    [Fact]
    public void PointerDown_BeforeDefeat_CountsAsInput()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        // At 30 units the walker cannot make contact within two frames, so the press is judged
        // without a defeat.
        var level = LevelBuilder.Build(run, null, ("Walker", new Vector3(0f, 0f, 30f)));
        level.ManualStart(null);
        var driver = LevelBuilder.Drive(run, level);
        driver.pointerDown = true;

        run.Runner.RunFrames(2);

        Assert.True(level.AnyInputReceived);
        Assert.False(level.DeathSequenceStarted);
    }

    /// <summary>
    /// The two flags are separate: a plain enemy defeats without a knockaway, the barrel, ball
    /// rider and UFO do both, and touching a bomber does neither.
    /// </summary>
    [Theory]
    [InlineData(typeof(Enemy), true, false)]
    [InlineData(typeof(EnemyBarrel), true, true)]
    [InlineData(typeof(EnemyBallRider), true, true)]
    [InlineData(typeof(EnemyUfo), true, true)]
    [InlineData(typeof(EnemyBomber), false, false)]
    public void DetectPlayerDefeat_EnemyKindInContact_DefeatsAndKnocksAwayByKind(Type kind, bool defeats, bool knockaway)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var level = LevelBuilder.Build(run, root =>
        {
            // Near enough for every kind's own contact rule: a barrel's is 1.4 around a point 0.6 above the player.
            var enemy = root.Scene.CreateObject("Kind", root.Transform);
            // Measured from the origin this is 0.99 away on the ground, and sqrt(0.98 + 0.36) =
            // 1.16 from the raised barrel point, inside its 1.4.
            enemy.Transform.Position = new Vector3(0.7f, 0f, 0.7f);
            enemy.AddComponent(kind);
        });
        level.ManualStart(null);

        level.ManualUpdate(0.016f);

        Assert.Equal(defeats, level.DeathSequenceStarted);
        Assert.Equal(knockaway, level.DefeatBlow.ImpactKnockaway);
    }

    /// <summary>
    /// Killing the last enemy is not enough to clear. The wave controller must also report that it
    /// is ready and the kill cam must be inactive, so the test lifts one block at a time.
    /// </summary>
    [Fact]
    public void Clear_WaitsForKillCamAndWaveController()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        RecordingKillCam? killCam = null;
        var level = LevelBuilder.Build(run, root => killCam = root.AddComponent<RecordingKillCam>(), ("Walker", new Vector3(0f, 0f, 30f)));
        var waves = level.GameObject.AddComponent<RecordingWaveController>();
        waves.waveRoots = null;
        // Both delays are zero so that readiness depends on the controller being started and
        // updated, not on waiting time.
        waves.warmupDuration = 0f;
        waves.clearReadyDelayAfterCombat = 0f;
        level.waveController = waves;
        level.ManualStart(null);
        level.Enemies[0].ApplyHit(Vector3.Zero, Vector3.UnitZ, 0f, 9999, null);

        // Every enemy is dead, but the controller has not been started: no clear.
        level.ManualUpdate(0.016f);
        Assert.False(level.End);

        waves.ManualStart(null);
        killCam!.active = true;
        // Two updates let the controller become ready while the kill cam is active, which leaves
        // the kill cam as the one remaining block when End is checked.
        level.ManualUpdate(0.016f);
        level.ManualUpdate(0.016f);
        Assert.True(waves.IsClearReady);
        Assert.False(level.End);

        killCam.active = false;
        level.ManualUpdate(0.016f);
        Assert.True(level.End);
        Assert.True(level.Cleared);
    }

    /// <summary>
    /// Recording parts log their calls, so a change of order inside the level fails here. In the
    /// fixed step one enemy finishes its three calls before the next begins. In the update the
    /// contact checks come before the player and the effects, and the wave controller comes last.
    /// </summary>
    [Fact]
    public void Level_FrameByFrame_DrivesPartsInTheFixedOrder()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var recorder = new CallRecorder();
        var level = LevelBuilder.Build<RecordingPlayer>(run, root =>
        {
            root.AddComponent<RecordingGridWave>();
            root.AddComponent<RecordingWorldColor>();
            root.AddComponent<RecordingIntroFader>();
            root.AddComponent<RecordingKillCam>();
            root.AddComponent<RecordingWaveController>();
        }, ("A", new Vector3(-1f, 0f, 20f)), ("B", new Vector3(1f, 0f, 20f)));
        level.waveController = level.GetComponent<RecordingWaveController>();
        // Attached once the enemies and parts exist and before ManualStart.
        CallRecorder.Attach(level.GameObject, recorder);
        level.ManualStart(null);

        level.ManualFixedUpdate(0.02f, false, Vector2.Zero);
        level.ManualUpdate(0.016f);

        Assert.Equal(
            [
                "A.TickShock", "A.ManualFixedUpdate", "A.TryStartPunch",
                "B.TickShock", "B.ManualFixedUpdate", "B.TryStartPunch",
                "A.IsDefeatContact", "B.IsDefeatContact",
                "Player.ManualUpdate", "GridWave.ManualUpdate", "IntroFader.ManualUpdate",
                "GridWorldColor.ManualUpdate", "KillCam.ManualUpdate", "WaveController.ManualUpdate",
            ],
            recorder.Calls);
    }

    [Fact]
    public void Enemies_WalkFlatTowardPlayerAtDistanceSpeed_UntilContactDefeats()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot, FrameTime);
        var level = LevelBuilder.Build(run, null, ("Walker", new Vector3(0f, 0f, 12f)));
        level.ManualStart(null);
        LevelBuilder.Drive(run, level);

        run.Runner.RunFrames(3);
        var walker = level.Enemies[0].Transform.Position;
        // Three frames cover 0.05 s, which holds two or three physics steps of 0.02 s. The walker
        // has therefore moved for 0.04 to 0.06 s at 3.6, and the bounds add a small margin on both
        // sides.
        Assert.InRange(walker.Z, 12f - (3.6f * 0.061f), 12f - (3.6f * 0.039f));

        Assert.True(run.Runner.RunUntil(() => level.DeathSequenceStarted, 600));
        // Near the player the speed is 0.6, about 0.012 per physics step, so the walker stops only
        // slightly inside 2.5.
        Assert.InRange(level.Enemies[0].Transform.Position.Z, 2.45f, 2.5f);
    }
}
