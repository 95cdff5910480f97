using System.Numerics;
using Raylib_cs;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Input;

namespace Slowblade.Desktop.Input;

/// <summary>
/// Writes the devices into <see cref="GameEngine.Input"/> at the start of each frame (input
/// phase, order −100, so the event system that reads it runs after). Window pixels become screen
/// positions (framebuffer pixels, origin bottom-left) only through the application's
/// <see cref="ScreenMapping"/>. The mouse is pointer −1; touches keep their ids. When the
/// window loses focus, held pointers end that frame and the focus-lost flag is raised.
/// </summary>
internal sealed class RaylibInputPump : IFrameSystem
{
    public const int Order = -100;
    private const int MaximumTouches = 10;
    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildkeyMap();
    private static readonly Key[] keyByRaylib = BuildReverseMap();
    private readonly GameEngine engine;
    private readonly int[] heldTouchIds = new int[MaximumTouches];
    private readonly Vector2[] heldTouchPositions = new Vector2[MaximumTouches];
    private readonly int[] currentIds = new int[MaximumTouches];
    private int heldTouchCount;
    private bool mouseHeld;
    private bool focused = true;

    public RaylibInputPump(GameEngine engine)
    {
        this.engine = engine;
        engine.AddSystem(FramePhase.Input, this, Order);
    }

    public void RunPhase(FramePhase phase)
    {
        var input = engine.Input;
        input.BeginFrame();
        ReadWindowSize(engine.Application);
        var mapping = engine.Application.ScreenMapping;
        var nowFocused = Raylib.IsWindowFocused();
        var lostFocus = focused && !nowFocused;
        focused = nowFocused;
        engine.Application.IsFocused = nowFocused;
        input.FocusLost = lostFocus;

        var mouse = Raylib.GetMousePosition();
        var mousePosition = mapping.WindowPixelToScreen(mouse);
        input.MousePosition = mousePosition;
        input.MouseWheel = Raylib.GetMouseWheelMove();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left) && !lostFocus;
        input.MouseLeftDown = down;
        input.MouseRightDown = Raylib.IsMouseButtonDown(MouseButton.Right) && !lostFocus;
        if (down || mouseHeld)
        {
            input.AddPointer(new PointerState(-1, mousePosition, down, down && !mouseHeld, !down && mouseHeld));
        }

        PumpTouches(input, mapping, mouse, lostFocus);
        mouseHeld = down;

        for (var i = 0; i < keyMap.Length; i++)
        {
            input.SetKey(keyMap[i].Key, !lostFocus && Raylib.IsKeyDown(keyMap[i].Raylib));
        }

        // A key pressed and released between two frames is up again by now; raylib still queues
        // the press, so it counts as down for this one frame.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (!lostFocus && pressed > 0 && pressed < keyByRaylib.Length && keyByRaylib[pressed] != Key.None)
            {
                input.SetKey(keyByRaylib[pressed], true);
            }
        }
    }

    private void PumpTouches(InputState input, in ScreenMapping mapping, Vector2 mouse, bool lostFocus)
    {
        // On desktops raylib mirrors the left button as touch 0 at the mouse position; that one is already the mouse pointer.
        var count = lostFocus ? 0 : Math.Min(Raylib.GetTouchPointCount(), MaximumTouches);
        var currentCount = 0;
        for (var i = 0; i < count; i++)
        {
            var raw = Raylib.GetTouchPosition(i);
            if (Vector2.DistanceSquared(raw, mouse) < 0.25f)
            {
                continue;
            }

            var id = Raylib.GetTouchPointId(i);
            var position = mapping.WindowPixelToScreen(raw);
            var began = IndexOf(heldTouchIds, heldTouchCount, id) < 0;
            input.AddPointer(new PointerState(id, position, true, began, false));
            currentIds[currentCount] = id;
            heldTouchPositions[currentCount] = position;
            currentCount++;
        }

        for (var i = 0; i < heldTouchCount; i++)
        {
            if (IndexOf(currentIds, currentCount, heldTouchIds[i]) < 0)
            {
                input.AddPointer(new PointerState(heldTouchIds[i], heldTouchPositions[i], false, false, true));
            }
        }

        Array.Copy(currentIds, heldTouchIds, currentCount);
        heldTouchCount = currentCount;
    }

    /// <summary>The window's logical and framebuffer sizes into the application facts; read again every frame, as the window can be resized at any time.</summary>
    public static void ReadWindowSize(ApplicationInfo app)
    {
        app.ScreenWidth = Raylib.GetRenderWidth();
        app.ScreenHeight = Raylib.GetRenderHeight();
        app.WindowWidth = Raylib.GetScreenWidth();
        app.WindowHeight = Raylib.GetScreenHeight();
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static Key[] BuildReverseMap()
    {
        var reverse = new Key[400];
        foreach (var (key, raylib) in keyMap)
        {
            reverse[(int)raylib] = key;
        }

        return reverse;
    }

    private static (Key, KeyboardKey)[] BuildkeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return map.ToArray();
    }
}
