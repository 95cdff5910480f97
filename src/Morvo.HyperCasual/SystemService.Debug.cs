using System.Numerics;
using System.Reflection;
using Morvo.HyperCasual.Debug;
using Morvo.HyperCasual.Ui;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Sorting order of the service canvas: above every game canvas (the highest is the wave banner's 300).</summary>
    public const int ServiceCanvasSortingOrder = 1000;

    /// <summary>The tap-code watcher; its match opens the debug menu unless replaced.</summary>
    public HiddenCommand? hiddenCommand;

    private Canvas? serviceCanvas;
    private DebugMenuBase? debugMenu;
    private FpsView? fpsView;
    private GameObject? levelButtonsRoot;
    private DownButton? prevLevelButton;
    private DownButton? nextLevelButton;

    /// <summary>Called when the debug "previous level" control is used; set by the scene controller.</summary>
    public Action? OnPrevLevelButton { get; set; }

    /// <summary>Called when the debug "next level" control is used; set by the scene controller.</summary>
    public Action? OnNextLevelButton { get; set; }

    /// <summary>The debug menu, once the tap code has opened it.</summary>
    public DebugMenuBase? DebugMenu => debugMenu;

    /// <summary>The frame-rate overlay, once its switch has been used.</summary>
    public FpsView? FpsView => fpsView;

    /// <summary>Whether the level-move buttons are showing.</summary>
    public bool LevelMoveDebugEnabled => levelButtonsRoot.IsAlive() && levelButtonsRoot.ActiveSelf;

    /// <summary>The canvas the menu, the overlay and the level-move buttons sit on; drawn only while one of them shows.</summary>
    public Canvas ServiceCanvas => serviceCanvas.IsAlive() ? serviceCanvas : serviceCanvas = Engine.UI.CreateCanvas("ServiceCanvas", ServiceCanvasSortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);

    /// <summary>The engine layer's version.</summary>
    public static string EngineVersion => typeof(Component).Assembly.GetName().Version?.ToString() ?? "";

    /// <summary>The click handler of the debug "previous level" control.</summary>
    public void PrevLevelButtonClicked() => OnPrevLevelButton?.Invoke();

    /// <summary>The click handler of the debug "next level" control.</summary>
    public void NextLevelButtonClicked() => OnNextLevelButton?.Invoke();

    /// <summary>Opens the debug menu, building it on first use.</summary>
    public void ShowDebugMenu()
    {
        if (!debugMenu.IsAlive())
        {
            var host = Engine.Scene.CreateObject("DebugMenu", ServiceCanvas.Transform);
            debugMenu = host.AddComponent<DebugMenuBase>();
            debugMenu.ManualStart(this);
        }

        debugMenu.Show();
        Engine.Log.Info("SystemService: debug menu opened.", this);
        UpdateServiceCanvas();
    }

    /// <summary>Replaces what a match of the tap code does (by default <see cref="ShowDebugMenu"/>).</summary>
    public void OverrideOnHiddenCommandEnter(Action action)
    {
        if (hiddenCommand.IsAlive())
        {
            hiddenCommand.onMatch = action;
        }
    }

    /// <summary>Shows or hides the frame-rate overlay, building it on first use.</summary>
    public void SetEnableFpsView(bool on)
    {
        if (on && !fpsView.IsAlive())
        {
            var host = Engine.Scene.CreateObject("FpsView", ServiceCanvas.Transform);
            fpsView = host.AddComponent<FpsView>();
            fpsView.BuildLayout(host.Transform);
        }

        if (fpsView.IsAlive())
        {
            if (on)
            {
                fpsView.Show(this);
            }
            else
            {
                fpsView.Hide();
            }
        }

        UpdateServiceCanvas();
    }

    /// <summary>Shows or hides the "◀" / "▶" level-move buttons at the screen's left and right edges.</summary>
    public void SetEnableLevelMoveDebug(bool on)
    {
        if (on && !levelButtonsRoot.IsAlive())
        {
            BuildLevelButtons();
        }

        if (levelButtonsRoot.IsAlive())
        {
            levelButtonsRoot.SetActive(on);
        }

        UpdateServiceCanvas();
    }

    /// <summary>Writes the pointers of <paramref name="inputHandler"/> into the open menu.</summary>
    public void UpdateInputStateOnDebugMenu(FullScreenInputHandler? inputHandler)
    {
        if (debugMenu.IsAlive() && debugMenu.Visible)
        {
            debugMenu.UpdateInputState(inputHandler);
        }
    }

    private void StartDebug()
    {
        hiddenCommand ??= GameObject.GetComponent<HiddenCommand>();
        if (hiddenCommand.IsAlive())
        {
            hiddenCommand.onMatch = ShowDebugMenu;
        }
    }

    private void UpdateDebug(float unscaledDeltaTime)
    {
        if (fpsView.IsAlive())
        {
            fpsView.ManualUpdate(unscaledDeltaTime);
        }

        if (debugMenu.IsAlive())
        {
            debugMenu.ManualUpdate();
        }

        if (LevelMoveDebugEnabled)
        {
            if (prevLevelButton.IsAlive() && prevLevelButton.PopClicked())
            {
                PrevLevelButtonClicked();
            }

            if (nextLevelButton.IsAlive() && nextLevelButton.PopClicked())
            {
                NextLevelButtonClicked();
            }
        }

        UpdateServiceCanvas();
    }

    private void UpdateServiceCanvas()
    {
        if (!serviceCanvas.IsAlive())
        {
            return;
        }

        var shown = (debugMenu.IsAlive() && debugMenu.Visible) || (fpsView.IsAlive() && fpsView.Visible) || LevelMoveDebugEnabled;
        if (serviceCanvas.Enabled != shown)
        {
            serviceCanvas.Enabled = shown;
        }
    }

    private void BuildLevelButtons()
    {
        var root = Engine.UI.CreateElement("LevelButtons", ServiceCanvas.Transform);
        root.Stretch();
        levelButtonsRoot = root.GameObject;
        prevLevelButton = MakeLevelButton(root.Transform, "◀", 0f);
        nextLevelButton = MakeLevelButton(root.Transform, "▶", 1f);
    }

    // They act on the press, so a tester stepping through levels is not slowed by the release.
    private DownButton MakeLevelButton(Transform parent, string caption, float edge)
    {
        var rect = Engine.UI.CreateElement(edge < 0.5f ? "PrevLevel" : "NextLevel", parent);
        rect.Place(new Vector2(edge, 0.5f), new Vector2(140f, 140f), Vector2.Zero);
        var face = rect.GameObject.AddComponent<Image>();
        face.Tint = new Color(1f, 1f, 1f, 0.25f);
        var button = rect.GameObject.AddComponent<DownButton>();
        button.graphic = face;
        var label = Engine.UI.CreateElement("Label", rect.Transform);
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 72;
        text.Content = caption;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return button;
    }
}
