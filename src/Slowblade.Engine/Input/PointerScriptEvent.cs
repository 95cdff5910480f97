namespace Slowblade.Engine.Input;

/// <summary>
/// One step of a pointer script: from frame <see cref="Frame"/> on (1 = the first frame of the run,
/// on the simulated clock) the pointer is down or up at (<see cref="X"/>, <see cref="Y"/>), in
/// 0–1 of the screen's width and height with the origin bottom-left.
/// </summary>
public readonly record struct PointerScriptEvent(long Frame, bool Down, float X, float Y);
