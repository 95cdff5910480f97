using System.Numerics;

namespace Slowblade.Engine.Input;

/// <summary>
/// One pointer (the left mouse button or a finger) as the host saw it this frame. Position is in
/// pixels with the origin at the bottom-left of the screen. Id is −1 for the mouse, 0.. for
/// touches. Pressed: held at the end of this frame's poll; Began: went down this frame; Ended:
/// went up this frame (the pointer is reported once more, not pressed).
/// </summary>
public readonly record struct PointerState(int Id, Vector2 Position, bool Pressed, bool Began, bool Ended);
