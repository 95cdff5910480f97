using Slowblade.Engine.Logging;
using Slowblade.Engine.Time;

namespace Slowblade.Engine.Routines;

/// <summary>
/// Calls run after a delay, in the frame's delayed-call phase, in the order they fall due (ties in
/// scheduling order). Scaled delays freeze at time scale 0; unscaled ones do not.
/// </summary>
public sealed class DelayedCallQueue
{
    private readonly GameTime time;
    private readonly Logger log;
    private readonly List<DelayedCall> calls = new();
    private readonly List<DelayedCall> due = new();

    internal DelayedCallQueue(GameTime time, Logger log)
    {
        this.time = time;
        this.log = log;
    }

    public int PendingCount => calls.Count;

    public DelayedCall Schedule(float delaySeconds, Action action)
    {
        var call = new DelayedCall(action, time.Time + AtLeastZero(delaySeconds), unscaled: false);
        calls.Add(call);
        return call;
    }

    public DelayedCall ScheduleUnscaled(float delaySeconds, Action action)
    {
        var call = new DelayedCall(action, time.UnscaledTime + AtLeastZero(delaySeconds), unscaled: true);
        calls.Add(call);
        return call;
    }

    internal void RunDue()
    {
        if (calls.Count == 0)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.IsPending)
            {
                continue;
            }

            if (c.Unscaled ? time.HasReachedUnscaled(c.DueTime) : time.HasReached(c.DueTime))
            {
                // Stable insertion keeps calls that fall due together in scheduling order.
                var at = due.Count;
                while (at > 0 && due[at - 1].DueTime > c.DueTime)
                {
                    at--;
                }

                due.Insert(at, c);
            }
            else
            {
                calls[kept++] = c;
            }
        }

        calls.RemoveRange(kept, calls.Count - kept);
        for (var i = 0; i < due.Count; i++)
        {
            var c = due[i];
            if (!c.IsPending)
            {
                continue;
            }

            c.IsPending = false;
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }

        due.Clear();
    }

    internal void Clear() => calls.Clear();

    // NaN would make a due time no clock ever reaches: the call would wait forever, unreported.
    internal static double AtLeastZero(float seconds) => seconds > 0f ? seconds : 0d;
}
