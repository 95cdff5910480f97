/*
 * Checks the scout's lanes, its resistance to bullet time, the conditions that stop its warps, and
 * its fall into a pit. MakeScout builds a scout facing the origin, where the player is taken to
 * stand. The bullet time test runs real frames through ScoutDriver, because time scale and frame
 * rate matter there. The others call ManualFixedUpdate in a loop, which gives exact control over
 * the number and length of steps.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Game.Tests.Support;
using Slowblade.Testing.Levels;

namespace Slowblade.Game.Tests.Enemies;

[Collection(ProcessStaticsCollection.Name)]
public sealed class EnemyScoutTests
{
    /// <summary>
    /// Lanes run from minus to plus the maximum, so five lanes over ±2 are 2 × 2 / 4 = 1 apart. A
    /// single lane has no spacing to divide by and lies in the middle.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -2f, 2f })]
    [InlineData(3, new[] { -2f, 0f, 2f })]
    [InlineData(5, new[] { -2f, -1f, 0f, 1f, 2f })]
    public void LaneOffset_SpreadsLanesEvenlyOverTheMaximum(int laneCount, float[] expected)
    {
        var offsets = new float[expected.Length];
        for (var i = 0; i < offsets.Length; i++)
        {
            offsets[i] = EnemyScout.LaneOffset(i, laneCount, 2f);
        }

        Assert.Equal(expected, offsets);
    }

    // The scout walks at 1 unit/s for one real second; time scale and step length as bullet time sets them.
    [Theory]
    [InlineData(60, 0.1f, false, 0.7f)]
    [InlineData(30, 0.1f, false, 0.7f)]
    [InlineData(60, 0.1f, true, 0.1f)]
    [InlineData(30, 0.1f, true, 0.1f)]
    [InlineData(30, 1f, false, 1f)]
    public void BulletTime_BeforeItsFirstHit_CoversSeventyPercentOfRealTimeDistance_AtAnyFrameRate(int framesPerSecond, float timeScale, bool hitFirst, float expectedDistance)
    {
        // The frame length is one over the frame rate, so running that many frames makes one real
        // second at either rate.
        using var run = new GameRun(GameRun.EmptyContentRoot, 1d / framesPerSecond);
        var scout = MakeScout(run, new Vector3(1.5f, 0f, 30f), laneCount: 1);
        if (hitFirst)
        {
            // Without a knockback the scout walks for the whole second, and the measured distance
            // is not shortened by a flinch.
            scout.hitKnockbackDuration = 0f;
            scout.ApplyHit(scout.Transform.Position, Vector3.UnitZ, 0f, 1, null);
        }

        var driver = run.Engine.Scene.CreateObject("Driver").AddComponent<ScoutDriver>();
        driver.scout = scout;
        run.Engine.Time.TimeScale = timeScale;
        // The step shrinks with the time scale, 0.02 × 0.1 = 0.002, so the number of physics steps
        // per real second stays the same.
        run.Engine.Time.FixedDeltaTime = 0.02f * timeScale;
        var start = scout.Transform.Position;

        run.Runner.RunFrames(framesPerSecond);

        Assert.Equal(expectedDistance, Vector3.Distance(start, scout.Transform.Position), 2);
        Assert.Equal(!hitFirst && timeScale < 1f, scout.IsGlitching);

        // Its one lane is the middle one, which it drifts toward until a hit locks it to its line.
        if (hitFirst)
        {
            Assert.Equal(start.X, scout.Transform.Position.X, 3);
        }
        else
        {
            Assert.True(scout.Transform.Position.X < start.X - 0.02f, $"x {scout.Transform.Position.X}");
        }
    }

    public enum Blocker
    {
        None,
        NearPlayer,
        KillCam,
        Hit,
    }

    /// <summary>
    /// The case without a blocker is the control: it shows that 200 steps, four seconds, are enough
    /// for a warp, so a count of zero in the others means something.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.NearPlayer, false)]
    [InlineData(Blocker.KillCam, false)]
    [InlineData(Blocker.Hit, false)]
    public void Warps_NeverNearThePlayer_DuringTheKillCam_OrAfterAHit(Blocker blocker, bool warps)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        RecordingKillCam? killCam = null;
        var level = LevelBuilder.Build(run, root => killCam = root.AddComponent<RecordingKillCam>());
        // The player's position is passed as the origin, so 3.9 is near and 12 is far. The speed
        // is 0 below, which keeps walking from changing that distance.
        var scout = MakeScout(run, new Vector3(0f, 0f, blocker == Blocker.NearPlayer ? 3.9f : 12f), parent: level.Transform);
        level.ManualStart(null);
        killCam!.active = blocker == Blocker.KillCam;
        if (blocker == Blocker.Hit)
        {
            scout.hitKnockbackDuration = 0f;
            scout.ApplyHit(scout.Transform.Position, Vector3.UnitZ, 0f, 1, null);
        }

        for (var i = 0; i < 200; i++)
        {
            scout.ManualFixedUpdate(Vector3.Zero, 0f, 0.02f);
        }

        Assert.Equal(warps, scout.WarpCount > 0);
    }

    // Lanes ±2 lie well inside a camera 6 units behind the player; lanes ±30 lie outside it.
    [Theory]
    [InlineData(2f, true, true)]
    [InlineData(30f, true, false)]
    [InlineData(30f, false, true)]
    public void Warps_OnlyToSpotsWellInsideTheLaneCamerasFrame(float laneMaxOffset, bool withCamera, bool warps)
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var scout = MakeScout(run, new Vector3(0f, 0f, 15f));
        scout.laneMaxOffset = laneMaxOffset;
        // Without jitter the outer lanes lie exactly at the maximum offset, clearly inside or
        // outside the picture.
        scout.laneOffsetJitter = 0f;
        Camera? camera = null;
        if (withCamera)
        {
            var eye = run.Engine.Scene.CreateObject("Camera");
            eye.Transform.Position = new Vector3(0f, 2f, -6f);
            camera = eye.AddComponent<Camera>();
            scout.LaneCamera = camera;
        }

        var outside = 0;
        for (var i = 0; i < 400; i++)
        {
            scout.ManualFixedUpdate(Vector3.Zero, 0f, 0.02f);
            if (camera is not null)
            {
                var viewport = camera.WorldToViewportPoint(scout.Transform.Position);
                // Checked after each step, so one warp outside the middle 80% of the width or 90%
                // of the height fails the test. Without a camera there is no frame to keep to, and
                // even lanes at ±30 are used.
                outside += viewport.X is > 0.1f and < 0.9f && viewport.Y is > 0.05f and < 0.95f ? 0 : 1;
            }
        }

        Assert.Equal(warps, scout.WarpCount > 0);
        Assert.Equal(0, outside);
        if (!warps)
        {
            // It started in the middle lane, so if it never warps it has no reason to leave x = 0.
            Assert.Equal(0f, scout.Transform.Position.X);
        }
    }

    [Fact]
    public void PitFall_SwallowsAScoutLikeAnyOtherEnemy()
    {
        using var run = new GameRun(GameRun.EmptyContentRoot);
        var scout = MakeScout(run, new Vector3(0f, 0f, 12f));
        scout.BeginPitFall(-1f, 10f, 0f);

        for (var i = 0; i < 10 && !scout.dead; i++)
        {
            scout.ManualFixedUpdate(Vector3.Zero, 2f, 0.02f);
        }

        Assert.True(scout.dead);
        // The scout is given a speed of 2 on each step, but a falling one must not walk on toward
        // the player.
        Assert.Equal(12f, scout.Transform.Position.Z);
    }

    /// <summary>
    /// The fields are set before activation. Snapping and clamping are off so that only lanes,
    /// warps and walking move the scout.
    /// </summary>
    private static EnemyScout MakeScout(GameRun run, Vector3 position, int laneCount = 3, Transform? parent = null)
    {
        var go = run.Engine.Scene.CreateObject("Scout", parent);
        go.SetActive(false);
        go.Transform.Position = position;
        go.Transform.Rotation = MathX.LookRotation(-Vector3.UnitZ);
        var scout = go.AddComponent<EnemyScout>();
        scout.snapToGround = false;
        scout.clampToView = false;
        scout.maxHp = 10;
        scout.laneCount = laneCount;
        scout.useGlitchShader = false;
        go.SetActive(true);
        return scout;
    }

    /// <summary>Drives the scout the way its level does: once per physics step, toward the player at the origin.</summary>
    private sealed class ScoutDriver : Component, IFixedUpdatable
    {
        /// <summary>
        /// Null until the test assigns it; the driver does nothing in a step before that.
        /// </summary>
        public EnemyScout? scout;

        public void FixedUpdate() => scout?.ManualFixedUpdate(Vector3.Zero, 1f, Engine.Time.FixedDeltaTime);
    }
}
