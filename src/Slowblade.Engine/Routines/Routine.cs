using System.Collections;
using Slowblade.Engine.Core;

namespace Slowblade.Engine.Routines;

/// <summary>A running suspendable routine; stop it through its host or <see cref="RoutineScheduler.Stop"/>.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal double resumeAt;
    internal long lastStepFrame = -1;
    internal bool stopRequested;
    internal bool stepping;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>False once the routine has finished, failed or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
