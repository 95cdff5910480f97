namespace Slowblade.Engine.Routines;

/// <summary>Suspends a routine while the condition holds, checked once per frame from the next frame on.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
