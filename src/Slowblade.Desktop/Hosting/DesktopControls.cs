using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;
using Slowblade.Game.Flow;
using Slowblade.Game.Hud;

namespace Slowblade.Desktop.Hosting;

/// <summary>
/// What a desktop player expects of the window, read after the input pump each frame: Esc (or
/// the window losing focus) pauses behind the pause screen, F11 or Alt+Enter toggles fullscreen,
/// M mutes and unmutes (kept in the stored settings). While <see cref="Paused"/> the host runs
/// frozen frames (<see cref="GameEngine.TickFrozen"/>): no game time, no timers, no sound.
/// </summary>
internal sealed class DesktopControls : IFrameSystem, IDisposable
{
    public const string MutedKey = "Slowblade.Desktop.Muted";

    /// <summary>After the host's pump (−100) and a pointer script (−90), before the event system (0).</summary>
    public const int Order = -80;

    private readonly GameEngine engine;
    private readonly IWindowControl? window;
    private PauseScreen? screen;

    private readonly bool pauseOnFocusLoss;

    /// <summary><paramref name="pauseOnFocusLoss"/> is off for runs on the simulated clock, whose frame N must be the same moment whatever else the desktop does.</summary>
    public DesktopControls(GameEngine engine, IWindowControl? window, bool pauseOnFocusLoss = true)
    {
        this.engine = engine;
        this.window = window;
        this.pauseOnFocusLoss = pauseOnFocusLoss;
        Muted = engine.Settings.Get(MutedKey, "0") == "1";
        ApplySound();
        engine.AddSystem(FramePhase.Input, this, Order);
    }

    public bool Paused { get; private set; }

    public bool Muted { get; private set; }

    /// <summary>The pause screen's Quit was pressed: the host ends the run as if the window were closed.</summary>
    public bool QuitRequested { get; private set; }

    public PauseScreen? Screen => screen;

    public void RunPhase(FramePhase phase)
    {
        var input = engine.Input;
        if (input.FocusLost && pauseOnFocusLoss)
        {
            Pause();
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            if (Paused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }

        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (window is not null && (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))))
        {
            window.ToggleFullscreen();
        }

        if (input.GetKeyDown(Key.M))
        {
            SetMuted(!Muted);
        }
    }

    public void Pause()
    {
        if (Paused)
        {
            return;
        }

        Paused = true;
        ApplySound();
        if (screen is null || !screen.IsAlive())
        {
            screen = engine.Scene.CreateObject("PauseScreen").AddComponent<PauseScreen>();
            screen.OnResume += Resume;
            screen.OnRestart += Restart;
            screen.OnQuit += () => QuitRequested = true;
        }

        screen.Show();
    }

    public void Resume()
    {
        if (!Paused)
        {
            return;
        }

        Paused = false;
        ApplySound();
        screen?.Hide();
    }

    public void SetMuted(bool muted)
    {
        Muted = muted;
        ApplySound();
        engine.Settings.Set(MutedKey, muted ? "1" : "0");
        engine.Settings.Flush();
    }

    /// <summary>The window's placement into the stored settings (the host calls it as the run ends).</summary>
    public void SaveWindow()
    {
        if (window is null)
        {
            return;
        }

        engine.Settings.Set(WindowPlacement.SettingsKey, window.Placement.ToSettingsText());
        engine.Settings.Flush();
    }

    /// <summary>Puts the window where the last run left it; false when nothing usable is stored.</summary>
    public bool RestoreWindow()
    {
        if (window is null || !WindowPlacement.TryParse(engine.Settings.Get(WindowPlacement.SettingsKey), out var placement))
        {
            return false;
        }

        window.Place(placement);
        if (placement.Fullscreen != window.IsFullscreen)
        {
            window.ToggleFullscreen();
        }

        return true;
    }

    /// <summary>One frame of the run: frozen while paused, else with the time the clock says has passed.</summary>
    public void Tick()
    {
        if (Paused)
        {
            engine.TickFrozen();
        }
        else
        {
            engine.Tick();
        }
    }

    public void Dispose() => engine.RemoveSystem(FramePhase.Input, this);

    private void Restart()
    {
        Resume();
        engine.Scene.FindObjectOfType<Main>()?.RestartLevel();
    }

    private void ApplySound()
    {
        engine.Audio.MasterVolume = Muted ? 0f : 1f;
        engine.Audio.MasterPaused = Paused;
    }
}
