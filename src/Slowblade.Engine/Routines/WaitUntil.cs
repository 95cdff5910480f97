namespace Slowblade.Engine.Routines;

/// <summary>Suspends a routine until the condition holds, checked once per frame from the next frame on.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
