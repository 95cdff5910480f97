/*
 * Checks the bot that plays levels by dragging: the path of a throw, the window scale, giving way
 * to a real device, and repeatability by seed. The tests load a level in a ContentScenario, attach
 * the bot with a seed and step frames, watching Holding, Cursor, Trace and Throws. RunUntil
 * returns whether its condition was met within a number of frames, so it serves both to wait and
 * to prove that something did not happen. DevicePump plays the part of the mouse in the test where
 * a person interferes.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Game.Autoplay;
using Slowblade.Game.Tests.Support;

namespace Slowblade.Game.Tests.Autoplay;

[Collection(ProcessStaticsCollection.Name)]
public sealed class AutoplayerTests
{
    private const int FourEnemyLevel = 3;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Throw_ThroughEveryEnemyInView_NeverDoublesBack(int seed)
    {
        using var scenario = new ContentScenario(FourEnemyLevel);
        scenario.Runner.RunFrames(2);

        // The level lists its enemies out of their order across the screen.
        var level = scenario.Main.Level!;
        // Starting from siblings 0, 1, 2, 3, the two moves give 2, 3, 1, 0. The rescan follows
        // them, and the bot is attached last so that it plans with the new order.
        level.Enemies[1].Transform.SetAsLastSibling();
        level.Enemies[0].Transform.SetAsLastSibling();
        level.RefreshEnemyScan();
        var bot = Autoplayer.Attach(scenario.Engine, scenario.Main, seed);

        Assert.True(scenario.Runner.RunUntil(() => bot.Holding, 600), "the bot presses");
        // The sign of the path from its first to its last point: 1 for a drag to the right, −1 for
        // one to the left.
        var sweep = MathF.Sign(bot.Trace[^1].X - bot.Trace[0].X);
        var xs = new List<float>();
        while (bot.Holding)
        {
            xs.Add(bot.Cursor.X);
            scenario.Runner.RunFrame();
        }

        Assert.Equal(4, bot.TargetCount);
        // Four targets and two further points make up the path.
        Assert.Equal(6, bot.Trace.Count);
        for (var i = 1; i < xs.Count; i++)
        {
            // Multiplying by the direction makes forward movement positive for both ways. With −1,
            // going from 300 to 290 gives 10 and passes, while 290 to 292 gives −2 and fails. Half
            // a pixel of backward movement is tolerated.
            Assert.True((xs[i] - xs[i - 1]) * sweep >= -0.5f, "the drag turned back at frame " + i + ": " + string.Join(", ", xs));
        }

        Assert.Equal(1, bot.Throws);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Window_ScaledToTheFramebuffer_BotStillClears(int framebufferPixelsPerWindowPixel)
    {
        using var scenario = new ContentScenario(FourEnemyLevel);
        var app = scenario.Engine.Application;
        // With 2, the window has half the framebuffer's pixels in both directions, so a path left
        // in framebuffer pixels could run past the window's edge.
        app.WindowWidth = app.ScreenWidth / framebufferPixelsPerWindowPixel;
        app.WindowHeight = app.ScreenHeight / framebufferPixelsPerWindowPixel;
        var bot = Autoplayer.Attach(scenario.Engine, scenario.Main, 1);
        scenario.Runner.RunFrames(2);
        var level = scenario.Main.Level!;

        Assert.True(scenario.Runner.RunUntil(() => level.End, 3000), "the level ends");
        Assert.True(level.Cleared, "cleared in " + bot.Throws + " throws");
        Assert.All(bot.Trace, p => Assert.True(p.X < app.WindowWidth && p.Y < app.WindowHeight, "window pixel " + p));
    }

    [Fact]
    public void Device_PressedMidTrace_BotLetsGoAndKeepsStillUntilTheDeviceRests()
    {
        using var scenario = new ContentScenario(FourEnemyLevel);
        var device = new DevicePump(scenario.Engine);
        var bot = Autoplayer.Attach(scenario.Engine, scenario.Main, 1);
        Assert.True(scenario.Runner.RunUntil(() => bot.Holding, 600));

        // The bot is in the middle of a drag here. It must let go within the single frame that
        // follows.
        device.Down = true;
        scenario.Runner.RunFrame();
        Assert.False(bot.Holding);
        scenario.Runner.RunFrames(30);
        device.Down = false;
        // The wait stops two frames short of the quiet period, so a press within it means the bot
        // came back too early.
        var pressedWithin = scenario.Runner.RunUntil(() => bot.Holding, Autoplayer.DeviceQuietFrames - 2);

        Assert.False(pressedWithin, "the bot pressed while the device was barely at rest");
        Assert.True(scenario.Runner.RunUntil(() => bot.Holding, 300), "the bot plays again once the device rests");
        // The interrupted drag must not count as a throw.
        Assert.Equal(0, bot.Throws);
    }

    [Fact]
    public void Seed_SameSeedSameDrag_OtherSeedAnotherDrag()
    {
        var first = Drags(seed: 7);
        var again = Drags(seed: 7);
        var other = Drags(seed: 8);

        // Two empty lists would also be equal, so the first run has to contain a drag.
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    // Where the bot's finger was on every frame it was down, over the first seconds of the level.
    private static List<(long Frame, Vector2 Cursor)> Drags(int seed)
    {
        // Every run gets its own scenario, so nothing carries over between seeds. Frame numbers
        // are stored with the positions, which makes a difference in timing count as well.
        using var scenario = new ContentScenario(FourEnemyLevel);
        var bot = Autoplayer.Attach(scenario.Engine, scenario.Main, seed);
        var drags = new List<(long, Vector2)>();
        for (var i = 0; i < 240; i++)
        {
            scenario.Runner.RunFrame();
            if (bot.Holding)
            {
                drags.Add((scenario.Engine.Time.FrameCount, bot.Cursor));
            }
        }

        return drags;
    }

    /// <summary>The mouse of a window host: pointer −1 at the centre of the screen while <see cref="Down"/>.</summary>
    private sealed class DevicePump : IFrameSystem
    {
        private readonly GameEngine engine;
        /// <summary>
        /// The value of Down in the previous frame, needed to tell a new press from a held one and
        /// to report the release.
        /// </summary>
        private bool wasDown;

        public DevicePump(GameEngine engine)
        {
            this.engine = engine;
            engine.AddSystem(FramePhase.Input, this, -100);
        }

        public bool Down { get; set; }

        public void RunPhase(FramePhase phase)
        {
            var input = engine.Input;
            input.BeginFrame();
            // Down for two frames and then up gives began, held and ended, and after that no
            // reading at all. The frame after the release still needs an entry, hence the check of
            // wasDown.
            if (Down || wasDown)
            {
                var centre = new Vector2(engine.Application.ScreenWidth / 2f, engine.Application.ScreenHeight / 2f);
                input.AddPointer(new PointerState(-1, centre, Down, Down && !wasDown, !Down));
            }

            // Updated last, because the reading above compares it with the current state.
            wasDown = Down;
        }
    }
}
