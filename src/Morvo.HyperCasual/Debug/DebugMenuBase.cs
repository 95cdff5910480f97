using System.Globalization;
using System.Numerics;
using System.Text;
using Slowblade.Engine.Core;
using Morvo.HyperCasual.Ui;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Debug;

/// <summary>
/// The testers' menu: versions, resolution, physics rate, the stored A/B groups, the last error
/// and the live pointers, with switches for the frame-rate overlay and the level-move buttons and
/// buttons for the ad diagnostics, a save reset, a review request, a weapon grant and a move to the
/// next escape A/B group. Builds its
/// own panel when no <see cref="visibleRoot"/> is given. The full-screen backdrop takes every tap
/// while the menu is open, so nothing reaches the game under it.
/// </summary>
public class DebugMenuBase : Component
{
    /// <summary>Raised on the main thread when the grant-weapon button is pressed.</summary>
    public static event Action? GrantWeaponRequested;

    /// <summary>Raised on the main thread when the escape-group button is pressed: the game moves its escape A/B group on.</summary>
    public static event Action? EscapeGroupMoveRequested;

    public GameObject? visibleRoot;
    public Text? versionsText;
    public Text? resolutionText;
    public Text? physicsFpsText;
    public Text? testGroupText;
    public Text? errorText;
    public Text? inputText;
    public Toggle? fpsToggle;
    public Toggle? lvMoveToggle;
    public Button? mediationDebuggerButton;
    public Button? creativeDebuggerButton;
    public Button? resetSaveDataButton;
    public Button? closeButton;
    public Button? inAppReviewButton;
    public Button? grantWeaponButton;
    public Button? escapeGroupButton;
    public SystemService? systemService;

    /// <summary>The sliding knobs shown on the two switches; they follow the switches' state.</summary>
    public ToggleButton? fpsKnob;
    public ToggleButton? lvMoveKnob;

    /// <summary>The vibration switch; hidden where the device cannot vibrate.</summary>
    public VibrationToggleButton? vibrationToggle;

    private readonly StringBuilder inputLines = new(128);
    private Text? resetLabel;
    private bool resetArmed;

    public bool Visible => visibleRoot.IsAlive() && visibleRoot.ActiveSelf;

    public static void RequestGrantWeapon() => GrantWeaponRequested?.Invoke();

    /// <summary>Moves the escape A/B group on, as the escape-group button does.</summary>
    public static void RequestEscapeGroupMove() => EscapeGroupMoveRequested?.Invoke();

    public static void ResetStatics()
    {
        GrantWeaponRequested = null;
        EscapeGroupMoveRequested = null;
    }

    /// <summary>Wires the controls to <paramref name="service"/>, both switches off, and hides the menu.</summary>
    public void ManualStart(SystemService service)
    {
        systemService = service;
        if (!visibleRoot.IsAlive())
        {
            BuildLayout();
        }

        fpsToggle?.SetIsOnWithoutNotify(false);
        lvMoveToggle?.SetIsOnWithoutNotify(false);
        fpsKnob?.ManualStart(false);
        lvMoveKnob?.ManualStart(false);
        if (fpsToggle is not null)
        {
            fpsToggle.ValueChanged += on =>
            {
                Follow(fpsKnob, on);
                systemService?.SetEnableFpsView(on);
            };
        }

        if (lvMoveToggle is not null)
        {
            lvMoveToggle.ValueChanged += on =>
            {
                Follow(lvMoveKnob, on);
                systemService?.SetEnableLevelMoveDebug(on);
            };
        }

        vibrationToggle?.ManualStart(service.HasVibrator, service.VibrationEnabled);

        Attach(mediationDebuggerButton, () =>
        {
            systemService?.ShowMediationDebugger();
            Engine.Log.Info("Show MediationDebugger", this);
        });
        Attach(creativeDebuggerButton, () =>
        {
            systemService?.ShowCreativeDebugger();
            Engine.Log.Info("Show CreativeDebugger", this);
        });
        Attach(resetSaveDataButton, OnResetPressed);
        Attach(inAppReviewButton, () => systemService?.RequestInAppReviewForDebug());
        Attach(grantWeaponButton, RequestGrantWeapon);
        Attach(escapeGroupButton, () =>
        {
            RequestEscapeGroupMove();
            UpdateAbTestText();
        });
        Attach(closeButton, Hide);
        UpdateAbTestText();
        Hide();
    }

    public void Show()
    {
        if (visibleRoot.IsAlive())
        {
            visibleRoot.SetActive(true);
        }

        DisarmReset();
        if (versionsText.IsAlive())
        {
            versionsText.Content = "app: " + Engine.Application.Version + "\nbuild: " + (systemService?.BuildVersion ?? 0).ToString(CultureInfo.InvariantCulture)
                + "\nengine: " + SystemService.EngineVersion;
        }

        UpdateAbTestText();
        RefreshFigures();
    }

    public void Hide()
    {
        if (visibleRoot.IsAlive())
        {
            visibleRoot.SetActive(false);
        }
    }

    /// <summary>Every frame while shown; the slow figures refresh every 64th frame.</summary>
    public void ManualUpdate()
    {
        if (!Visible)
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        fpsKnob?.ManualUpdate(dt);
        lvMoveKnob?.ManualUpdate(dt);
        if (vibrationToggle is not null && vibrationToggle.Clicked)
        {
            systemService?.SetEnableVibration(vibrationToggle.IsOn);
            vibrationToggle.ResetClicked();
        }

        if (Engine.Time.FrameCount % 64 == 0)
        {
            RefreshFigures();
        }
    }

    /// <summary>One line per pointer of <paramref name="inputHandler"/>: id, D or U, and its normalised screen x and y.</summary>
    public void UpdateInputState(FullScreenInputHandler? inputHandler)
    {
        if (!inputText.IsAlive() || !inputHandler.IsAlive())
        {
            return;
        }

        var app = Engine.Application;
        inputLines.Clear();
        foreach (var pointer in inputHandler.GetPointers())
        {
            var p = pointer.ScreenPosition;
            inputLines.AppendFormat(
                CultureInfo.InvariantCulture,
                "{0}:{1} {2:F2} {3:F2}\n",
                pointer.Id,
                pointer.Down ? "D" : "U",
                p.X / Math.Max(1, app.ScreenWidth),
                p.Y / Math.Max(1, app.ScreenHeight));
        }

        inputText.Content = inputLines.ToString();
    }

    /// <summary>The first six stored group values, "" for an absent one; read fresh, so a reset shows its new draw.</summary>
    public void UpdateAbTestText()
    {
        if (!testGroupText.IsAlive() || systemService is null)
        {
            return;
        }

        var groups = systemService.CurrentSaveData.testGroupValues;
        var text = new StringBuilder();
        for (var i = 0; i < 6; i++)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, i < groups.Count ? groups[i] : "");
        }

        testGroupText.Content = text.ToString();
    }

    private void RefreshFigures()
    {
        var app = Engine.Application;
        if (resolutionText.IsAlive())
        {
            resolutionText.Content = string.Format(
                CultureInfo.InvariantCulture,
                "{0:F0} x {1:F0} {2}dpi",
                (float)app.ScreenWidth,
                (float)app.ScreenHeight,
                systemService?.ScreenDpi ?? 0f);
        }

        if (physicsFpsText.IsAlive())
        {
            var step = Engine.Time.FixedDeltaTime;
            physicsFpsText.Content = string.Format(CultureInfo.InvariantCulture, "PhysicsFps: {0:F1}", step > 0f ? 1f / step : 0f);
        }

        if (errorText.IsAlive())
        {
            errorText.Content = systemService?.LastError ?? "";
        }
    }

    // The reset cannot be undone and refuses every later save until restart, so it takes a second press.
    private void OnResetPressed()
    {
        if (!resetArmed)
        {
            resetArmed = true;
            if (resetLabel.IsAlive())
            {
                resetLabel.Content = "PRESS AGAIN TO RESET";
            }

            return;
        }

        DisarmReset();
        systemService?.ResetSaveData();
        UpdateAbTestText();
    }

    private void DisarmReset()
    {
        resetArmed = false;
        if (resetLabel.IsAlive())
        {
            resetLabel.Content = "RESET SAVE DATA";
        }
    }

    private static void Follow(ToggleButton? knob, bool on)
    {
        if (knob is not null && knob.IsOn != on)
        {
            knob.Press();
        }
    }

    private static void Attach(Button? button, Action action)
    {
        if (button is not null)
        {
            button.OnClick += action;
        }
    }

    private void BuildLayout()
    {
        var root = Engine.UI.CreateElement("DebugMenu", Transform);
        root.Stretch();
        visibleRoot = root.GameObject;
        var backdrop = root.GameObject.AddComponent<Image>();
        backdrop.Color = new Color(0.02f, 0.02f, 0.05f, 0.88f);
        backdrop.RaycastTarget = true;
        root.GameObject.AddComponent<PointerSink>();

        var title = Label(root.Transform, "Title", 56, new Color(1f, 0.85f, 0.3f, 1f), new Vector2(0f, -40f), 80f);
        title.Content = "DEBUG";
        versionsText = Label(root.Transform, "Versions", 30, Color.White, new Vector2(0f, -130f), 120f);
        resolutionText = Label(root.Transform, "Resolution", 30, Color.White, new Vector2(0f, -255f), 40f);
        physicsFpsText = Label(root.Transform, "PhysicsFps", 30, Color.White, new Vector2(0f, -300f), 40f);
        testGroupText = Label(root.Transform, "TestGroups", 28, new Color(0.7f, 0.9f, 1f, 1f), new Vector2(0f, -350f), 230f);
        errorText = Label(root.Transform, "Error", 24, new Color(1f, 0.5f, 0.45f, 1f), new Vector2(0f, -590f), 110f);
        inputText = Label(root.Transform, "Input", 26, new Color(0.7f, 1f, 0.7f, 1f), new Vector2(0f, -705f), 110f);

        fpsToggle = MakeToggle(root.Transform, "FPS VIEW", new Vector2(-250f, 0f), out fpsKnob);
        lvMoveToggle = MakeToggle(root.Transform, "LEVEL MOVE", new Vector2(250f, 0f), out lvMoveKnob);
        mediationDebuggerButton = MakeButton(root.Transform, "MEDIATION DEBUGGER", new Vector2(-250f, -130f), out _);
        creativeDebuggerButton = MakeButton(root.Transform, "CREATIVE DEBUGGER", new Vector2(250f, -130f), out _);
        grantWeaponButton = MakeButton(root.Transform, "GRANT WEAPON", new Vector2(-250f, -260f), out _);
        inAppReviewButton = MakeButton(root.Transform, "IN-APP REVIEW", new Vector2(250f, -260f), out _);
        resetSaveDataButton = MakeButton(root.Transform, "RESET SAVE DATA", new Vector2(-250f, -390f), out resetLabel);
        closeButton = MakeButton(root.Transform, "CLOSE", new Vector2(250f, -390f), out _);
        var vibration = MakeButton(root.Transform, "VIBRATION", new Vector2(-250f, -520f), out _);
        vibrationToggle = vibration.GameObject.AddComponent<VibrationToggleButton>();
        vibrationToggle.button = vibration;
        vibrationToggle.icon = Swatch(vibration.Transform, "Icon", new Vector2(12f, 0f), new Vector2(56f, -24f), Color.White);
        escapeGroupButton = MakeButton(root.Transform, "NEXT ESCAPE A/B", new Vector2(250f, -520f), out _);
    }

    /// <summary>A left-aligned text block across the panel, <paramref name="top"/> canvas units from the top.</summary>
    private Text Label(Transform parent, string name, int size, Color color, Vector2 top, float height)
    {
        var rect = Engine.UI.CreateElement(name, parent);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-80f, height);
        rect.AnchoredPosition = top;
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button of the lower grid, <paramref name="offset"/> from the panel's lower centre.</summary>
    private Button MakeButton(Transform parent, string caption, Vector2 offset, out Text label)
    {
        var rect = Engine.UI.CreateElement(caption, parent);
        rect.AnchorMin = new Vector2(0.5f, 0.35f);
        rect.AnchorMax = new Vector2(0.5f, 0.35f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(460f, 100f);
        rect.AnchoredPosition = offset;
        var face = rect.GameObject.AddComponent<Image>();
        face.Color = new Color(0.22f, 0.24f, 0.32f, 1f);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        label = Caption(rect.Transform, caption);
        return button;
    }

    private Toggle MakeToggle(Transform parent, string caption, Vector2 offset, out ToggleButton knob)
    {
        var rect = Engine.UI.CreateElement(caption, parent);
        rect.AnchorMin = new Vector2(0.5f, 0.35f);
        rect.AnchorMax = new Vector2(0.5f, 0.35f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(460f, 100f);
        rect.AnchoredPosition = offset;
        var face = rect.GameObject.AddComponent<Image>();
        face.Color = new Color(0.22f, 0.24f, 0.32f, 1f);

        // The switch's track, and the knob that slides along it while the toggle itself holds the state.
        var track = Swatch(rect.Transform, "Track", new Vector2(12f, 0f), new Vector2(64f, -40f), Color.White);
        var dot = Swatch(track.Transform, "Knob", Vector2.Zero, new Vector2(32f, 0f), Color.White);
        knob = track.GameObject.AddComponent<ToggleButton>();
        knob.baseImage = track;
        knob.innerImage = dot;
        knob.moveWidth = 32f;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        Caption(rect.Transform, caption);
        return toggle;
    }

    /// <summary>A plain rectangle at the left of <paramref name="parent"/>, spanning its height less <paramref name="size"/>.Y.</summary>
    private Image Swatch(Transform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var rect = Engine.UI.CreateElement(name, parent);
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private Text Caption(Transform parent, string caption)
    {
        var rect = Engine.UI.CreateElement("Label", parent);
        rect.Stretch();
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 34;
        text.Content = caption;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
