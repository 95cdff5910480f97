using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Input;

/// <summary>
/// One pointer as the event system tracks it, reused for the pointer's whole life (one instance
/// per pointer id). Handlers read it during the call; they must not keep it.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>−1 for the mouse, 0.. for touches.</summary>
    public int PointerId { get; }

    /// <summary>Pixels, origin bottom-left of the window.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press happened, in pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Engine frame count of this reading.</summary>
    public long Frame { get; internal set; }

    /// <summary>Held at the end of this frame (false in the frame the pointer ended).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool Began { get; internal set; }

    /// <summary>Went up (or was released by the event system) this frame.</summary>
    public bool Ended { get; internal set; }

    /// <summary>The top hit this frame, null when nothing was hit.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    /// <summary>The module that reported the top hit.</summary>
    public IRaycasterModule? CurrentModule { get; internal set; }

    /// <summary>The object that received the press (the down handler, or the click handler without one).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the press happened, whether or not it handled it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    internal bool seenThisFrame;
    internal bool held;
}
