/*
 * Runs the game without a window and checks how the desktop controls pause, mute, toggle
 * fullscreen and remember the window placement. HeadlessGame builds the engine, controls and
 * scene; its Press fills a list of held keys, Frames advances a manual clock and ticks the
 * controls, and RunPhase copies the held keys into the engine's input. FakeWindow stands in for
 * the window where placement is tested. Tests about remembered settings dispose one game and build
 * another on the same folder, so the values can only come back through what was stored there.
 */
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Audio;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Engine.Time;
using Slowblade.Game.Flow;

namespace Slowblade.Desktop.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class DesktopControlsTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "slowblade-controls-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Escape_Pauses_TimeAndEnemiesHoldFor300Frames_EscapeAgainResumes()
    {
        using var game = new HeadlessGame(directory, level: 3);
        game.Frames(30);
        var level = game.Main.Level!;

        game.Press(Key.Escape);
        // Taken after Press, whose two frames have already run, so the snapshot shows the paused
        // state and not the last moving frame.
        var before = level.Enemies.Select(e => e.Transform.Position).ToArray();
        var (time, unscaled) = (game.Engine.Time.Time, game.Engine.Time.UnscaledTime);
        Assert.True(game.Controls.Paused);
        Assert.True(game.Controls.Screen!.IsShown);
        Assert.True(game.Engine.Audio.MasterPaused);
        game.Frames(300);

        Assert.Equal(before, level.Enemies.Select(e => e.Transform.Position).ToArray());
        Assert.Equal((time, unscaled), (game.Engine.Time.Time, game.Engine.Time.UnscaledTime));
        Assert.False(level.End);

        game.Press(Key.Escape);
        game.Frames(30);
        Assert.False(game.Controls.Paused);
        Assert.False(game.Engine.Audio.MasterPaused);
        Assert.NotEqual(before, level.Enemies.Select(e => e.Transform.Position).ToArray());
        // Press runs 2 frames and Frames 30 more, 32 in all. At 60 frames a second the range
        // admits 30 or 31 of them (0.500 or 0.517 s), leaving room for the frames around the key
        // press. Catching up on the 300 paused frames would add 5 s and fail.
        Assert.InRange(game.Engine.Time.UnscaledTime - unscaled, 29.5 / 60, 31.5 / 60);
    }

    [Fact]
    public void FocusLost_Pauses_ResumeButtonResumes_RestartButtonReloadsTheLevelAsAFail()
    {
        using var game = new HeadlessGame(directory, level: 2);
        game.Frames(10);
        var first = game.Main.Level!;

        game.LoseFocus();
        Assert.True(game.Controls.Paused);
        game.Controls.Screen!.ResumeButton!.OnPointerClick(null!);
        Assert.False(game.Controls.Paused);

        // The resume button has ended the first pause, so the restart button needs a new one.
        game.Press(Key.Escape);
        game.Controls.Screen!.RestartButton!.OnPointerClick(null!);
        // Gives the reload a few frames to put a new Level object in place; the unchanged index
        // below shows that a restart does not advance the player.
        game.Frames(5);
        Assert.False(game.Controls.Paused);
        Assert.NotSame(first, game.Main.Level);
        Assert.Equal(2, game.Main.UserData!.levelIndex);

        game.Press(Key.Escape);
        game.Controls.Screen!.QuitButton!.OnPointerClick(null!);
        Assert.True(game.Controls.QuitRequested);
    }

    [Fact]
    public void MuteKey_Mutes_RecordingSilentAndKeptInSettings_PressedAgainSounds()
    {
        using (var game = new HeadlessGame(directory, level: 0))
        {
            var recording = new RecordingAudioOutput();
            game.Engine.Audio.Output = recording;
            var source = game.Engine.Scene.CreateObject("beep").AddComponent<AudioSource>();
            // 4800 mono samples at 48000 Hz last 0.1 s, which is shorter than the 10 frames run
            // below, and the constant 0.5 gives a clear peak when it sounds.
            var clip = new AudioClip("beep", Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000);
            game.Press(Key.M);
            // Drops what was recorded before and during the key press, so the peak covers muted
            // frames only.
            recording.Clear();
            source.PlayOneShot(clip);
            game.Frames(10);
            Assert.True(game.Controls.Muted);
            // Proves that the output was still being fed. Without it, a peak of 0 could also mean
            // that nothing was recorded.
            Assert.True(recording.FrameCount > 4000);
            Assert.Equal(0f, recording.Peak());
        }

        using (var again = new HeadlessGame(directory, level: 0))
        {
            var recording = new RecordingAudioOutput();
            again.Engine.Audio.Output = recording;
            // Checked before any key is pressed, so the muted state must come from the folder's
            // settings.
            Assert.True(again.Controls.Muted);
            again.Press(Key.M);
            var source = again.Engine.Scene.CreateObject("beep").AddComponent<AudioSource>();
            source.PlayOneShot(new AudioClip("beep", Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000));
            again.Frames(10);
            Assert.False(again.Controls.Muted);
            Assert.True(recording.Peak() > 0.1f);
        }
    }

    [Theory]
    [InlineData(Key.F11, false)]
    [InlineData(Key.Enter, true)]
    public void FullscreenKeys_Toggle_AndThePlacementIsRememberedAcrossTwoRuns(Key key, bool withAlt)
    {
        var window = new FakeWindow(new WindowPlacement(120, 40, 600, 900, false));
        using (var game = new HeadlessGame(directory, level: 0, window))
        {
            game.Press(key, withAlt);
            Assert.True(window.IsFullscreen);
            game.Press(key, withAlt);
            Assert.False(window.IsFullscreen);
            // Enter without Alt must leave the window as it is, for both rows of the theory.
            game.Press(Key.Enter);
            Assert.False(window.IsFullscreen);
            window.Place(new WindowPlacement(300, 20, 480, 860, false));
            // Goes fullscreen after the move, so the save has to keep the windowed rectangle
            // together with the fullscreen flag.
            game.Press(key, withAlt);
            game.Controls.SaveWindow();
        }

        // Starts from a different rectangle and windowed, so the final comparison holds only if
        // RestoreWindow both places the window and switches it to fullscreen.
        var next = new FakeWindow(new WindowPlacement(0, 0, 540, 960, false));
        using (var again = new HeadlessGame(directory, level: 0, next))
        {
            Assert.True(again.Controls.RestoreWindow());
        }

        Assert.Equal(new WindowPlacement(300, 20, 480, 860, true), next.Placement);
    }

    /// <summary>
    /// The accepted row has five numbers: the position, the size and a fullscreen flag. The others
    /// fail for a missing field, a zero width, text that is not a number, and no text.
    /// </summary>
    [Theory]
    [InlineData("300 20 480 860 1", true)]
    [InlineData("300 20 480 860", false)]
    [InlineData("300 20 0 860 0", false)]
    [InlineData("a b c d e", false)]
    [InlineData("", false)]
    public void StoredPlacement_OnlyAWellFormedOneIsTrusted(string text, bool ok)
        => Assert.Equal(ok, WindowPlacement.TryParse(text, out _));

    /// <summary>
    /// Keeps the fullscreen state apart from the rectangle: Place clears the flag it is given and
    /// Placement fills it in from IsFullscreen. Only ToggleFullscreen can change that state, and it
    /// starts windowed whatever the start placement says.
    /// </summary>
    private sealed class FakeWindow(WindowPlacement start) : IWindowControl
    {
        private WindowPlacement placement = start;

        public bool IsFullscreen { get; private set; }

        public WindowPlacement Placement => placement with { Fullscreen = IsFullscreen };

        public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

        public void Place(WindowPlacement value) => placement = value with { Fullscreen = false };
    }

    /// <summary>The real game headless over a data folder, driven frame by frame through the controls as the host does.</summary>
    private sealed class HeadlessGame : IDisposable, IFrameSystem
    {
        private readonly ManualClock clock = new();
        private readonly EngineRuntime.Scope binding;
        private readonly List<Key> held = new();
        /// <summary>
        /// Holds for one frame: RunPhase passes it to the input and clears it.
        /// </summary>
        private bool loseFocus;

        /// <summary>
        /// The statics are registered and reset first, because several games run one after another
        /// in the same process. The engine must be bound before the scene is built on it.
        /// </summary>
        public HeadlessGame(string directory, int level, IWindowControl? window = null)
        {
            GameStartup.RegisterStatics();
            ProcessStatics.ResetAll();
            Engine = DesktopHost.CreateEngine(clock, new HostOptions { DataDirectory = directory });
            binding = EngineRuntime.Bind(Engine);
            Engine.AddSystem(FramePhase.Input, this, DesktopControls.Order - 5);
            Controls = new DesktopControls(Engine, window);
            Main = GameStartup.BuildScene(Engine, level)!;
            Frames(2);
        }

        public GameEngine Engine { get; }
        public DesktopControls Controls { get; }
        public Main Main { get; }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // The manual clock does not move by itself, so each tick needs its own step of
                // time before it.
                clock.Advance(HeadlessRunner.DefaultFrameTime);
                Controls.Tick();
            }
        }

        /// <summary>
        /// One frame with the key down and one with it up. Without the second, two presses of the
        /// same key in a row would look like one long hold.
        /// </summary>
        public void Press(Key key, bool withAlt = false)
        {
            held.Add(key);
            if (withAlt)
            {
                held.Add(Key.LeftAlt);
            }

            Frames(1);
            held.Clear();
            Frames(1);
        }

        public void LoseFocus()
        {
            loseFocus = true;
            Frames(1);
        }

        public void RunPhase(FramePhase phase)
        {
            var input = Engine.Input;
            input.BeginFrame();
            input.FocusLost = loseFocus;
            loseFocus = false;
            // Each key is written in each frame, so one that has left the held list is released
            // without a call of its own.
            foreach (var key in Enum.GetValues<Key>())
            {
                input.SetKey(key, held.Contains(key));
            }
        }

        public void Dispose()
        {
            Controls.Dispose();
            Engine.Dispose();
            binding.Dispose();
        }
    }
}
