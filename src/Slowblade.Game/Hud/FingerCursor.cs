/*
 * Builds an overlay canvas in Awake with two finger images stacked under one root, then in Update
 * moves the root to the mouse and swaps which image is enabled. One flag holds whether the cursor
 * is on, and the root's active state is set from it whenever it changes. The canvas takes no
 * raycasts, so the cursor does not get in the way of the UI it is drawn over.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Input;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.UI;

namespace Slowblade.Game.Hud;

/// <summary>
/// A debug cursor for screen captures on the desktop: a finger image at the mouse that turns into
/// a pressing finger while the button is down. Space toggles it. Updates itself every frame.
/// </summary>
public sealed class FingerCursor : Component, IUpdatable
{
    public const string CursorSpritePath = "Sprites/UI/finger_cursor";
    public const string TapSpritePath = "Sprites/UI/finger_tap";

    public bool enableOnAwake = true;
    public Key setEnableKey = Key.Space;
    public Vector2 fingerSize = new(96f, 96f);

    private RectTransform? fingerRoot;
    private Image? cursorFinger;
    private Image? tapFinger;
    private bool enabledNow;

    public bool IsCursorEnabled => enabledNow;

    public bool Pressed => tapFinger.IsAlive() && tapFinger.Enabled;

    public RectTransform? FingerRoot => fingerRoot;

    public void Update()
    {
        var input = Engine.Input;
        // Read before the early return below, so a hidden cursor can still be switched back on.
        // Key-up toggles once per press, however long the key is held.
        if (input.GetKeyUp(setEnableKey))
        {
            enabledNow = !enabledNow;
            fingerRoot?.GameObject.SetActive(enabledNow);
        }

        if (!enabledNow || fingerRoot is null || cursorFinger is null || tapFinger is null)
        {
            return;
        }

        tapFinger.Enabled = input.MouseLeftDown;
        cursorFinger.Enabled = !input.MouseLeftDown;
        fingerRoot.AnchoredPosition = input.MousePosition;
    }

    protected override void Awake()
    {
        var canvas = Engine.UI.CreateCanvas("FingerCursorCanvas", 1000, null, 0f, Transform);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // One canvas unit is one pixel, and the root is anchored at the bottom-left corner, so
        // Update can use the mouse position as the anchored position without converting it.
        scaler.UiScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        fingerRoot = Engine.UI.CreateElement("FingerRoot", canvas.Transform);
        fingerRoot.AnchorMin = Vector2.Zero;
        fingerRoot.AnchorMax = Vector2.Zero;
        // The spot of the image that sits on the mouse: at 96 by 96 it is 28.8 from the left edge
        // and 4.8 below the top.
        fingerRoot.Pivot = new Vector2(0.3f, 0.95f);
        fingerRoot.SizeDelta = fingerSize;
        cursorFinger = MakeFinger("CursorFinger", CursorSpritePath);
        tapFinger = MakeFinger("TapFinger", TapSpritePath);
        cursorFinger.Enabled = true;
        tapFinger.Enabled = false;
        enabledNow = enableOnAwake;
        fingerRoot.GameObject.SetActive(enabledNow);
    }

    private Image MakeFinger(string name, string path)
    {
        var rect = Engine.UI.CreateElement(name, fingerRoot!.Transform);
        rect.Stretch();
        var image = rect.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        if (Engine.Assets.TryLoad<Sprite>(path, out var sprite))
        {
            image.Sprite = sprite;
        }

        return image;
    }
}
