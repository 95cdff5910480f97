/*
 * Plays the game in the shared real window with xdotool moving and pressing the X pointer, and
 * checks that knives land where the player pressed. WindowGame owns the engine, the host and the
 * pointer; Capture renders a frame and returns its pixels, FindShirts picks targets from them, and
 * Press, Drag and Release send the pointer there while running frames. The game's own projection
 * is used afterwards, to tell where a knife or an enemy was drawn, and not to choose the target.
 * The simulated clock moves only when frames are run, so time spent in xdotool does not pass in
 * the game.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;
using Slowblade.Game.Enemies;
using Slowblade.Game.Flow;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;
using Camera = Slowblade.Engine.Rendering.Camera;
using Xunit.Abstractions;

namespace Slowblade.Desktop.Tests.Input;

/// <summary>
/// The pointer a player uses: xdotool moves and presses the X server's pointer over the real
/// window, and the game reads it through its input pump, as with a mouse. Targets are found in the
/// rendered frame (the red shirts), never computed from the game's own projection. Each frame the
/// test takes is kept in the temp folder (slowblade-pointer-shots) to be looked at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RealPointerWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Level indexes start at 0, so 3 is the fourth level.
    /// </summary>
    private const int FourthLevel = 3;
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-pointer-shots");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1010)]
    [InlineData(960, 540)]
    [InlineData(1010, 700)]
    public void XPointer_PressedOnAnEnemyDrawnOffCentre_KnifeLaidUnderThePixelAndTheEnemyHit(int width, int height)
    {
        using var game = new WindowGame(width, height, FourthLevel);
        var picture = game.Capture("start-" + width + "x" + height);
        var shirts = FindShirts(picture);
        Assert.True(shirts.Count >= 2, "enemies drawn: " + shirts.Count);
        // FindShirts returns its points from left to right, so this is the leftmost shirt, and
        // with at least two drawn it is not the middle of the group.
        var target = shirts[0];

        game.Press(target);
        var spawner = game.Level.Player!.Spawner!;
        Assert.True(spawner.Pending.Count > 0, "mouse " + game.Engine.Input.MousePosition + " down " + game.Engine.Input.MouseLeftDown + " raylib " + Raylib.GetMousePosition() + " target " + target + " main " + game.Main.inputHandler!.MainPointer.Down + " any " + game.Level.AnyInputReceived + " gauge " + game.Level.Player!.bulletTime!.CurrentState + " pointers " + game.Engine.Input.Pointers.Count + " steps " + game.Main.PhysicsStepCount + " scale " + game.Engine.Time.TimeScale + " frame " + game.Engine.Time.FrameCount + " levelactive " + game.Level.GameObject.ActiveInHierarchy + " end " + game.Level.End);
        var first = spawner.Pending[0];
        Assert.True(Distance(game.DrawnAt(first), target) <= 3f, "laid at " + game.DrawnAt(first) + ", pressed " + target);
        // Looked up before the drag and the throw, because enemies may move or die and the nearest
        // one could then be another.
        var aimed = game.EnemyDrawnNearest(target);

        // Moves 36 pixels to the right in steps of 9. The first knife must stay under the pressed
        // pixel and not follow the pointer.
        game.Drag(target, target + new Vector2(36f, 0f), steps: 4);
        game.Capture("held-" + width + "x" + height);
        Assert.True(Distance(game.DrawnAt(first), target) <= 3f, "after the drag the first knife is drawn at " + game.DrawnAt(first) + ", pressed " + target);

        output.WriteLine("window " + width + "x" + height + ": pressed " + target + ", first knife drawn " + game.DrawnAt(first) + " after the drag, error " + Distance(game.DrawnAt(first), target).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " px");
        game.Release(target + new Vector2(36f, 0f));
        // Time for the thrown knives to reach the enemy: 1.5 s at 60 frames a second.
        game.Frames(90);
        game.Capture("after-" + width + "x" + height);
        Assert.True(aimed.dead, aimed.GameObject.Name + " (drawn at the pressed pixel) was hit and killed");
        Assert.Equal(1, aimed.KilledByVolleyId);
    }

    [Fact]
    public void XPointer_FourthLevel_ClearedByPressingOnWhatIsDrawn()
    {
        using var game = new WindowGame(540, 960, FourthLevel);
        // At most 12 tries, so a level that cannot be cleared ends in the assertion below and not
        // in an endless loop. A try that finds no target counts as well.
        for (var attempt = 0; attempt < 12 && !game.Level.Cleared; attempt++)
        {
            var shirts = FindShirts(game.Capture("clear-" + attempt));
            if (shirts.Count == 0)
            {
                game.Frames(10);
                continue;
            }

            // Corpses keep their red shirts: aim at a shirt that stands over a living enemy.
            var living = shirts.Where(s => !game.EnemyDrawnNearest(s, includeDead: true).dead).ToList();
            if (living.Count == 0)
            {
                game.Frames(10);
                continue;
            }

            var target = living[0];
            game.Press(target);
            game.Drag(target, target + new Vector2(24f, 0f), steps: 3);
            game.Release(target + new Vector2(24f, 0f));
            game.Frames(45);
        }

        // Lets the last throw finish, as the loop may run out of tries just after a release.
        game.Frames(30);
        Assert.True(game.Level.Cleared, "cleared by real throws; enemies left " + game.Level.Enemies.Count(e => !e.dead));
        // An id of 1 or more ties each death to a thrown volley, so a level cleared in another way
        // would fail.
        Assert.All(game.Level.Enemies, e => Assert.True(e.KilledByVolleyId >= 1));
    }

    // Red-shirt pixels grouped into columns; each group's median point, left to right.
    private static List<Vector2> FindShirts(Picture picture)
    {
        var columns = new List<(int X, int Y)>();
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture.At(x, y);
                // Red must be bright and stand clear of the other two channels. (200, 60, 70)
                // passes, being above 150, 78 and 80.5; a pale (200, 190, 180) fails, as green
                // alone asks for more than 247.
                if (r > 150 && r > g * 1.3f && r > b * 1.15f)
                {
                    columns.Add((x, y));
                }
            }
        }

        // Tuples sort by X and then by Y. The grouping below compares each pixel only with the
        // last one added, so it needs X in rising order.
        columns.Sort();
        var groups = new List<List<(int X, int Y)>>();
        foreach (var p in columns)
        {
            // A gap of up to 3 columns stays in one group: X values 10 and 13 belong together,
            // while 17 after 13 starts a new one. Only X counts, so shirts drawn one above the
            // other form a single group.
            if (groups.Count > 0 && p.X - groups[^1][^1].X <= 3)
            {
                groups[^1].Add(p);
            }
            else
            {
                groups.Add([p]);
            }
        }

        var result = new List<Vector2>();
        foreach (var group in groups)
        {
            // Fewer than 10 pixels is treated as a stray speck and not as a shirt.
            if (group.Count < 10)
            {
                continue;
            }

            // X and Y are sorted separately and the middle value of each is taken, so a few
            // outlying pixels hardly move the point, as they would an average. For 10 values the
            // index is 5, the upper of the two middle ones.
            var xs = group.Select(p => p.X).Order().ToArray();
            var ys = group.Select(p => p.Y).Order().ToArray();
            result.Add(new Vector2(xs[xs.Length / 2], ys[ys.Length / 2]));
        }

        return result;
    }

    private static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    internal sealed record Picture(byte[] Rgba, int Width, int Height)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            // Rows follow one another with 4 bytes to a pixel. At width 540 the pixel (2, 1)
            // starts at (540 + 2) * 4 = 2168. The alpha byte is skipped, and x and y must lie
            // inside the picture.
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>The game in the shared window at a given size, on the simulated clock, with the real pointer pumped in.</summary>
    private sealed class WindowGame : IDisposable
    {
        private readonly string directory = Path.Combine(Path.GetTempPath(), "slowblade-pointer-" + Guid.NewGuid().ToString("N"));
        private readonly EngineRuntime.Scope binding;
        private readonly DesktopHost host;
        private readonly HeadlessRunner runner;
        /// <summary>
        /// Top left corner of the window on the screen, read after the move. MoveTo adds it to each
        /// pixel, so the window must stay where it is while the test runs.
        /// </summary>
        private readonly Vector2 origin;

        public WindowGame(int width, int height, int level)
        {
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(10, 10);
            DesktopWindow.WaitForFramebuffer();
            var position = Raylib.GetWindowPosition();
            origin = new Vector2(position.X, position.Y);
            // The pointer code takes a captured pixel for a window pixel, which holds only while
            // the framebuffer has the size that was asked for.
            Assert.Equal((width, height), (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            GameStartup.RegisterStatics();
            ProcessStatics.ResetAll();
            Engine = DesktopHost.CreateEngine(new ManualClock(), new HostOptions { DataDirectory = directory });
            binding = EngineRuntime.Bind(Engine);
            host = new DesktopHost(Engine, new HostOptions());
            runner = new HeadlessRunner(Engine);
            Main = GameStartup.BuildScene(Engine, level)!;
            // Parks the pointer just inside the window's corner, so that each test starts from the
            // same place, wherever the last one left it.
            XDo("mousemove", (origin.X + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (origin.Y + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));

            // Past the level's fade-in, so the enemies are drawn in full colour.
            Frames(40);
        }

        public GameEngine Engine { get; }
        public Main Main { get; }
        public Level Level => Main.Level!;

        public void Frames(int count) => runner.RunFrames(count);

        /// <summary>
        /// Renders one frame, so each capture also moves the game on by a frame. The request has to
        /// be set before that frame runs, for the host to keep its pixels. The checks use those
        /// pixels; the PNG is only for looking at.
        /// </summary>
        public Picture Capture(string name)
        {
            host.CaptureRequested = true;
            runner.RunFrame();
            var picture = new Picture(host.CapturedPixels, host.CapturedWidth, host.CapturedHeight);
            Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.Combine(folder, name + ".png"));
            // Raylib allocates the image outside the garbage collector's reach, so it has to be
            // freed by hand.
            Raylib.UnloadImage(image);
            return picture;
        }

        // Window pixels are framebuffer pixels here (no HiDPI under Xvfb, checked above), so a
        // pixel of the captured frame is the window pixel to point at.
        public void Press(Vector2 pixel)
        {
            MoveTo(pixel);
            XDo("mousedown", "1");

            // The window system delivers the press at the end of a frame; the game reads it in
            // the next frame's first physics step.
            Frames(4);
        }

        public void Drag(Vector2 from, Vector2 to, int steps)
        {
            // Starts at 1 to skip the point where the pointer already is, and ends exactly on the
            // target. Two frames after each step let the game see the points in between and not
            // one jump.
            for (var i = 1; i <= steps; i++)
            {
                MoveTo(Vector2.Lerp(from, to, i / (float)steps));
                Frames(2);
            }
        }

        public void Release(Vector2 pixel)
        {
            MoveTo(pixel);
            XDo("mouseup", "1");
            Frames(2);
        }

        /// <summary>Where the knife is drawn, in pixels of the captured frame.</summary>
        public Vector2 DrawnAt(Knife knife)
        {
            var camera = (Camera)Level.LevelCamera!;
            var screen = camera.WorldToScreenPoint(knife.Transform.Position);
            return Engine.Application.ScreenMapping.ScreenToImagePixel(new Vector2(screen.X, screen.Y)) + new Vector2(0.5f, 0.5f);
        }

        /// <summary>The living enemy whose body is drawn nearest the pixel (to name the one the press was aimed at).</summary>
        public Enemy EnemyDrawnNearest(Vector2 pixel, bool includeDead = false)
        {
            var camera = (Camera)Level.LevelCamera!;
            // MinBy gives null for an empty sequence, so a call without includeDead needs at least
            // one living enemy.
            return Level.Enemies.Where(e => includeDead || !e.dead).MinBy(e =>
            {
                // Measures from 1.1 units above the enemy's position, nearer to the shirt that was
                // pressed than the position itself.
                var s = camera.WorldToScreenPoint(e.Transform.Position + new Vector3(0f, 1.1f, 0f));
                return Vector2.Distance(Engine.Application.ScreenMapping.ScreenToImagePixel(new Vector2(s.X, s.Y)), pixel);
            })!;
        }

        public void Dispose()
        {
            // The button state belongs to the X server and outlives this game. A test that fails
            // between Press and Release would otherwise leave it held down for the next one.
            XDo("mouseup", "1");
            host.Dispose();
            binding.Dispose();
            Engine.Dispose();
            // The window is shared with other tests, so it gets its usual size back, and the wait
            // lets the framebuffer follow before they draw.
            Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            DesktopWindow.WaitForFramebuffer();
            if (Directory.Exists(directory))
            {
                Directory.Delete(directory, recursive: true);
            }
        }

        private void MoveTo(Vector2 pixel)
        {
            // Screen positions are sent as whole pixels: with the origin at 10, pixel 123.4
            // becomes 133.
            var x = (int)MathF.Round(origin.X + pixel.X);
            var y = (int)MathF.Round(origin.Y + pixel.Y);
            XDo("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        private static void XDo(params string[] arguments)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start)!;
            // Waits for xdotool to end, so the pointer command has been issued before the caller
            // runs the next frame.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
    }
}
