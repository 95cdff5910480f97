/*
 * Checks the rings that bullet time sends over the grid, the flash that follows a throw, and the
 * fade of the grid's line colour between worlds. The ring tests share Rig, which steps the engine,
 * then the gauge, then the grid, and they read results from the global shader values. The colour
 * test builds levels one after another in a single run, because the previous world's colour
 * outlives its level in static state.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Levels;
using Slowblade.Game.Players;
using Slowblade.Game.Tests.Support;
using Slowblade.Game.Waves;

namespace Slowblade.Game.Tests.Waves;

/// <summary>
/// Test classes in one collection do not run in parallel, which keeps the static colour state from
/// being changed by another class midway.
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public sealed class GridRippleTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Run = new GameRun(frameTime: 0.01);
            var root = Run.Engine.Scene.CreateObject("Level");
            var playerObject = Run.Engine.Scene.CreateObject("Player", root.Transform);
            // Away from the origin, so a ring centre left at zero would show in the test of
            // WaveCenterId.
            playerObject.Transform.Position = new Vector3(1f, 0f, 2f);
            Gauge = playerObject.AddComponent<BulletTimeManager>();
            Player = playerObject.AddComponent<Player>();
            Player.bulletTime = Gauge;
            Player.ManualStart(null, null, null);
            Grid = root.AddComponent<GridWaveController>();
            Grid.Init(Player);
        }

        public GameRun Run { get; }
        public Player Player { get; }
        public BulletTimeManager Gauge { get; }
        public GridWaveController Grid { get; }
        public GlobalShaderValues Globals => Run.Engine.Rendering.Globals;

        /// <summary>
        /// The engine frame comes first to give a fresh delta, and the gauge goes before the grid
        /// so that the grid sees a press or release in the same frame. The time scale only shrinks
        /// the delta handed to the grid.
        /// </summary>
        public void Frame(bool down, float timeScale = 1f)
        {
            Run.Runner.RunFrame();
            Gauge.ManualUpdate(0f, down, Vector2.Zero);
            Grid.ManualUpdate(Run.Engine.Time.UnscaledDeltaTime * timeScale);
        }

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// The radius is given in tenths. The ring grows 60 units per second at the mean of real and
    /// game speed: over 0.1 s at scale 1 that is 6, and at scale 0.1 it is 60 × 0.55 × 0.1 = 3.3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f)]
    [InlineData(0.1f, 0.33f)]
    public void OutwardRing_BulletTimeStart_GrowsHalfSyncedToGameTime(float timeScale, float radiusAfterTenFrames)
    {
        using var rig = new Rig();
        rig.Frame(true, timeScale);
        for (var i = 0; i < 9; i++)
        {
            rig.Frame(true, timeScale);
        }

        Assert.Equal(radiusAfterTenFrames * 10f, rig.Globals.GetFloat(GridWaveController.WaveRadiusId), 2);
        Assert.Equal(new Vector4(1f, 0f, 2f, 0f), rig.Globals.GetVector(GridWaveController.WaveCenterId));
        Assert.Equal((2f, 1f), (rig.Globals.GetFloat(GridWaveController.WaveWidthId), rig.Globals.GetFloat(GridWaveController.WaveStrengthId)));
    }

    [Fact]
    public void OutwardRing_AtItsLargestRadius_EndsAndZeroesItsGlobals()
    {
        using var rig = new Rig();
        rig.Frame(true);
        var frames = 0;
        // The limit stops a ring that never ends from hanging the test; the range check then fails
        // on the count.
        while (rig.Grid.OutwardActive && frames++ < 1000)
        {
            rig.Frame(true);
        }

        // 80 units at 60 per second.
        Assert.InRange(frames, 132, 134);
        Assert.Equal((0f, 0f), (rig.Globals.GetFloat(GridWaveController.WaveRadiusId), rig.Globals.GetFloat(GridWaveController.WaveStrengthId)));
    }

    [Fact]
    public void Release_WithoutKnives_GivesNoClosingRingAndNoFlash()
    {
        using var rig = new Rig();
        rig.Frame(true);
        rig.Frame(false);
        rig.Frame(false);

        Assert.False(rig.Grid.ReturningActive);
        Assert.False(rig.Grid.FlashActive);
        Assert.Equal(0f, rig.Globals.GetFloat(GridWaveController.WaveStrength2Id));
    }

    /// <summary>
    /// The radius closes from 30 at 30 per second: 29.7 after one frame, 15 after 50, 3 after 90,
    /// and zero once 100 have passed. The flash takes over from there, is fading by frame 130 and
    /// is gone by 160.
    /// </summary>
    [Theory]
    [InlineData(1, 29.7f, 1f, 0f, 0f)]
    [InlineData(50, 15f, 1f, 0f, 0f)]
    [InlineData(90, 3f, 0.74f, 0f, 0f)]
    [InlineData(107, 0f, 0f, 1.0f, 1.2f)]
    [InlineData(130, 0f, 0f, 0.13f, 0.2f)]
    [InlineData(160, 0f, 0f, 0f, 0f)]
    public void ClosingRingAndFlash_AfterAThrow_CloseOnThePlayerThenFlashTheGrid(int framesAfterRelease, float radius, float strength, float flashMin, float flashMax)
    {
        using var rig = new Rig();
        rig.Frame(true);
        // Steps used up during bullet time are what make the release start a closing ring; a
        // release without them gives none.
        rig.Gauge.ConsumeStep();
        rig.Gauge.ConsumeStep();
        rig.Run.Runner.RunFrame();
        rig.Gauge.ManualUpdate(0f, false, Vector2.Zero);
        for (var i = 0; i < framesAfterRelease; i++)
        {
            rig.Grid.ManualUpdate(0.01f);
            // The release already ran one engine frame, so leaving out the last one here keeps
            // engine frames and grid updates equal in number.
            if (i < framesAfterRelease - 1)
            {
                rig.Run.Runner.RunFrame();
            }
        }

        Assert.Equal(radius, rig.Globals.GetFloat(GridWaveController.WaveRadius2Id), 1);
        Assert.Equal(strength, rig.Globals.GetFloat(GridWaveController.WaveStrength2Id), 1);
        Assert.InRange(rig.Globals.GetFloat(GridWaveController.GridFlashIntensityId), flashMin, flashMax);
    }

    [Fact]
    public void WorldColour_SecondWorld_FadesFromTheFirstWithEaseOutAndTheSameWorldDoesNot()
    {
        using var run = new GameRun(frameTime: 0.05);
        // Forgets any colour left by an earlier test, so that the first level has nothing to fade
        // from.
        GridWorldColor.ResetStatics();
        var first = new Color(0.2f, 0.4f, 1f);
        var second = new Color(1f, 0.2f, 0.6f);

        var one = MakeLevel(run, 0, first, out var floorOne);
        Assert.False(one.IsFading);
        Assert.Equal(first, LineColor(floorOne));

        GameObject.Destroy(one.GameObject);
        var two = MakeLevel(run, 1, second, out var floorTwo);
        Assert.True(two.IsFading);
        Assert.Equal([floorTwo], two.GridRenderers);
        Assert.Equal(first, LineColor(floorTwo));
        for (var i = 0; i < 15; i++)
        {
            run.Runner.RunFrame();
            // The delta is zero, so the fade can only advance by the engine's own clock.
            two.ManualUpdate(0f);
        }

        // 0.75 s of 1.5: ease-out 1 − 0.5² = 0.75 of the way.
        Assert.Equal(Color.Lerp(first, second, 0.75f).G, LineColor(floorTwo).G, 3);
        // One frame more than the remaining half: 31 × 0.05 = 1.55 s, so rounding cannot leave the
        // 1.5 s fade unfinished.
        for (var i = 0; i < 16; i++)
        {
            run.Runner.RunFrame();
            two.ManualUpdate(0f);
        }

        Assert.False(two.IsFading);
        Assert.Equal(second, LineColor(floorTwo));

        GameObject.Destroy(two.GameObject);
        // The world id is the same as before, so the colour is applied without a fade.
        var three = MakeLevel(run, 1, second, out _);
        Assert.False(three.IsFading);
        GridWorldColor.ResetStatics();
    }

    /// <summary>
    /// The floor has to exist before Init, which collects the renderers under the level and colours
    /// them straight away.
    /// </summary>
    private static GridWorldColor MakeLevel(GameRun run, int world, Color color, out Renderer floor)
    {
        var root = run.Engine.Scene.CreateObject("Level");
        var meta = root.AddComponent<LevelMeta>();
        meta.worldId = world;
        meta.gridColor = color;
        floor = run.Engine.Scene.CreateObject("Floor", root.Transform).AddComponent<NeonFloor>().GetComponent<MeshRenderer>()!;
        var worldColor = root.AddComponent<GridWorldColor>();
        worldColor.Init(meta);
        return worldColor;
    }

    /// <summary>
    /// Reads the colour set on this one renderer; a renderer that was never coloured has no
    /// property block and makes the test throw.
    /// </summary>
    private static Color LineColor(Renderer renderer) => renderer.PropertyBlock!.GetColor(GridWorldColor.LineColorId);
}
