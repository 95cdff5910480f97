using System.Collections;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;

namespace Slowblade.Engine.Routines;

/// <summary>
/// Runs routines hosted by components. A routine's first step runs inside <see cref="Start"/>;
/// later steps resume in the frame's routine phase. A step may yield <c>null</c> (next frame),
/// <see cref="WaitForSeconds"/> (scaled), <see cref="WaitForSecondsRealtime"/> (unscaled),
/// <see cref="WaitUntil"/>/<see cref="WaitWhile"/>, another <see cref="IEnumerator"/> (run as a
/// nested routine, its first step at once) or a <see cref="Routine"/> (wait for it to end).
/// Stopping a routine, destroying its host or deactivating the host's object disposes the
/// iterators, so their <c>finally</c> blocks run. An exception ends the routine and is logged.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine engine;
    private readonly List<Routine> routines = new();
    private readonly Dictionary<Component, int> countByOwner = new(ReferenceEqualityComparer.Instance);
    private bool resuming;

    internal RoutineScheduler(GameEngine engine)
    {
        this.engine = engine;
    }

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine not started: '{owner.GameObject.Name}' is inactive.", owner);
            routine.IsRunning = false;
            return routine;
        }

        routines.Add(routine);
        countByOwner[owner] = countByOwner.GetValueOrDefault(owner) + 1;
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        if (routine.stepping)
        {
            routine.stopRequested = true;
            return;
        }

        Finish(routine);
    }

    public void StopAll(Component owner)
    {
        if (!countByOwner.ContainsKey(owner))
        {
            return;
        }

        // Backwards: outside the routine phase a finished routine leaves the list at once.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count && routines[i].Owner == owner && routines[i].IsRunning)
            {
                Stop(routines[i]);
            }
        }
    }

    /// <summary>The frame's routine phase: resumes every routine whose wait is over.</summary>
    internal void ResumeAll()
    {
        resuming = true;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            // A destroyed host reads as absent at once; its routines do not run on until the sweep.
            if (r.Owner.IsDestroyed)
            {
                Stop(r);
                continue;
            }

            if (r.lastStepFrame != engine.Time.FrameCount && IsReady(r))
            {
                Step(r);
            }
        }

        resuming = false;
        routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear()
    {
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
            {
                Stop(routines[i]);
            }
        }

        routines.Clear();
        countByOwner.Clear();
    }

    private bool IsReady(Routine r)
    {
        switch (r.waitingOn)
        {
            case null:
                return true;
            case WaitForSeconds:
                return engine.Time.HasReached(r.resumeAt);
            case WaitForSecondsRealtime:
                return engine.Time.HasReachedUnscaled(r.resumeAt);
            case WaitUntil until:
                return Evaluate(r, until.Condition, expected: true);
            case WaitWhile whileCondition:
                return Evaluate(r, whileCondition.Condition, expected: false);
            case Routine other:
                return !other.IsRunning;
            default:
                return true;
        }
    }

    private bool Evaluate(Routine r, Func<bool> condition, bool expected)
    {
        try
        {
            return condition() == expected;
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, r.Owner);
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        // Started between frames (a test, a loader), "wait one frame" means the coming frame.
        r.lastStepFrame = engine.InFrame ? engine.Time.FrameCount : engine.Time.FrameCount - 1;
        r.waitingOn = null;
        r.stepping = true;
        try
        {
            while (r.IsRunning && !r.stopRequested && r.stack.Count > 0)
            {
                var top = r.stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    engine.Log.Exception(e, r.Owner);
                    break;
                }

                if (!moved)
                {
                    r.stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }

                switch (top.Current)
                {
                    case IEnumerator nested:
                        r.stack.Push(nested);
                        continue;
                    case WaitForSeconds wait:
                        r.waitingOn = wait;
                        r.resumeAt = engine.Time.Time + DelayedCallQueue.AtLeastZero(wait.Seconds);
                        return;
                    case WaitForSecondsRealtime wait:
                        r.waitingOn = wait;
                        r.resumeAt = engine.Time.UnscaledTime + DelayedCallQueue.AtLeastZero(wait.Seconds);
                        return;
                    case Routine other when other == r:
                        engine.Log.Error("A routine cannot wait for itself.", r.Owner);
                        break;
                    default:
                        r.waitingOn = top.Current;
                        return;
                }

                break;
            }
        }
        finally
        {
            r.stepping = false;
        }

        Finish(r);
    }

    private void Finish(Routine r)
    {
        if (!r.IsRunning)
        {
            return;
        }

        r.IsRunning = false;
        r.stopRequested = false;
        while (r.stack.Count > 0)
        {
            var e = r.stack.Pop();
            try
            {
                (e as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                engine.Log.Exception(ex, r.Owner);
            }
        }

        var left = countByOwner.GetValueOrDefault(r.Owner) - 1;
        if (left <= 0)
        {
            countByOwner.Remove(r.Owner);
        }
        else
        {
            countByOwner[r.Owner] = left;
        }

        if (!resuming)
        {
            routines.Remove(r);
        }
    }
}
