using System.Numerics;

namespace Slowblade.Engine.Input;

/// <summary>
/// What the devices said this frame, written by the host's input pump (or a pointer script) at
/// the start of the input phase and read by the event system and the game. Nothing allocates
/// in steady state.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerState> pointers = new(10);
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysDownLast = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointers this frame: pressed ones and those that ended this frame.</summary>
    public IReadOnlyList<PointerState> Pointers => pointers;

    /// <summary>Mouse position in pixels, origin bottom-left (also when no button is held).</summary>
    public Vector2 MousePosition { get; set; }

    public float MouseWheel { get; set; }

    public bool MouseLeftDown { get; set; }

    public bool MouseRightDown { get; set; }

    /// <summary>Set by the host when the window loses focus; the event system then releases held pointers.</summary>
    public bool FocusLost { get; set; }

    /// <summary>Grows with every <see cref="BeginFrame"/>; lets a second writer see whether the frame was begun.</summary>
    public long Generation { get; private set; }

    /// <summary>Starts a new frame of readings: last frame's keys become the "previous" state.</summary>
    public void BeginFrame()
    {
        Generation++;
        pointers.Clear();
        Array.Copy(keysDown, keysDownLast, keysDown.Length);
        MouseWheel = 0f;
        FocusLost = false;
    }

    /// <summary>
    /// For a writer after the host's pump (a script, the bot): begins the frame when nothing has
    /// since this writer's last frame — a headless run has no pump — and records the frame seen.
    /// </summary>
    public void BeginFrameUnlessBegun(ref long seenGeneration)
    {
        if (Generation == seenGeneration)
        {
            BeginFrame();
        }

        seenGeneration = Generation;
    }

    public void AddPointer(in PointerState pointer) => pointers.Add(pointer);

    public void SetKey(Key key, bool down) => keysDown[(int)key] = down;

    public bool GetKey(Key key) => keysDown[(int)key];

    public bool GetKeyDown(Key key) => keysDown[(int)key] && !keysDownLast[(int)key];

    public bool GetKeyUp(Key key) => !keysDown[(int)key] && keysDownLast[(int)key];
}
