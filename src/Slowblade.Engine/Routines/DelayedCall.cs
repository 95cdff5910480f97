/*
 * Pairs an action with its due time and clock; DelayedCallQueue clears IsPending just before
 * invoking it, and a cancelled entry stays queued until the next RunDue.
 */
namespace Slowblade.Engine.Routines;

/// <summary>A scheduled call; <see cref="Cancel"/> keeps it from running.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Action action, double dueTime, bool unscaled)
    {
        Action = action;
        DueTime = dueTime;
        Unscaled = unscaled;
    }

    internal Action Action { get; }
    internal double DueTime { get; }
    internal bool Unscaled { get; }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
