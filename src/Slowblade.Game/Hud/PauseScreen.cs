using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>
/// The small screen shown while the game is paused: a dimmed picture, "PAUSED" and three
/// buttons. It only reports which button was pressed; whoever paused the game resumes it,
/// restarts the level or quits. Built on first show, above every other canvas.
/// </summary>
public sealed class PauseScreen : Component
{
    public const int SortingOrder = 400;
    public const string ResumeLabel = "RESUME";
    public const string RestartLabel = "RESTART LEVEL";
    public const string QuitLabel = "QUIT";

    private GameObject? root;
    private Button? resume;
    private Button? restart;
    private Button? quit;

    public event Action? OnResume;

    public event Action? OnRestart;

    public event Action? OnQuit;

    public bool IsShown => root is not null && root.ActiveSelf;

    /// <summary>The buttons, for a test or a keyboard to press; null before the first show.</summary>
    public Button? ResumeButton => resume;

    public Button? RestartButton => restart;

    public Button? QuitButton => quit;

    public void Show()
    {
        EnsureBuilt();
        root!.SetActive(true);
    }

    public void Hide() => root?.SetActive(false);

    private void EnsureBuilt()
    {
        if (root is not null)
        {
            return;
        }

        var ui = Engine.UI;
        var canvas = ui.CreateCanvas("PauseCanvas", SortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);
        root = canvas.GameObject;
        var shade = ui.CreateElement("Shade", canvas.Transform);
        shade.Stretch();
        var dim = shade.GameObject.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);

        // The shade takes every press, so nothing behind the pause screen sees a finger.
        dim.RaycastTarget = true;
        Label(canvas.Transform, "Title", "PAUSED", 150, new Vector2(0f, 330f), new Vector2(900f, 200f));
        resume = MakeButton(canvas.Transform, ResumeLabel, new Vector2(0f, 80f), () => OnResume?.Invoke());
        restart = MakeButton(canvas.Transform, RestartLabel, new Vector2(0f, -120f), () => OnRestart?.Invoke());
        quit = MakeButton(canvas.Transform, QuitLabel, new Vector2(0f, -320f), () => OnQuit?.Invoke());
    }

    private Button MakeButton(Transform parent, string text, Vector2 offset, Action onClick)
    {
        var rect = Engine.UI.CreateElement(text, parent);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(640f, 150f), offset);
        var face = rect.GameObject.AddComponent<Image>();
        face.Color = new Color(0.1f, 0.75f, 0.85f, 0.95f);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick += onClick;
        Label(rect.Transform, "Label", text, 78, Vector2.Zero, new Vector2(640f, 150f)).Color = new Color(0.02f, 0.03f, 0.06f, 1f);
        return button;
    }

    private Text Label(Transform parent, string name, string content, int size, Vector2 offset, Vector2 box)
    {
        var rect = Engine.UI.CreateElement(name, parent);
        rect.Place(new Vector2(0.5f, 0.5f), box, offset);
        var label = rect.GameObject.AddComponent<Text>();
        label.Font = LevelDisplayHud.FontResourcePath;
        label.FontSize = size;
        label.Content = content;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }
}
