namespace Slowblade.Engine.Hosting;

/// <summary>
/// The one place where process-wide statics go back to their start values: the host calls
/// <see cref="ResetAll"/> at program start, before any level, and tests call it when they touch
/// switches. Layers above the engine register their reset once (the game lists every one of its
/// switches in a single method).
/// </summary>
public static class ProcessStatics
{
    private static readonly List<Action> resets = new();
    private static readonly Lock gate = new();

    public static void Register(Action reset)
    {
        lock (gate)
        {
            if (!resets.Contains(reset))
            {
                resets.Add(reset);
            }
        }
    }

    public static void ResetAll()
    {
        Action[] snapshot;
        lock (gate)
        {
            snapshot = resets.ToArray();
        }

        foreach (var reset in snapshot)
        {
            reset();
        }
    }
}
