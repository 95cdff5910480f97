using Slowblade.Engine.Core;

namespace Slowblade.Game.Knives;

/// <summary>Turns the traced path into knives hanging in the air and launches them on release.</summary>
public sealed class KnifeSpawner : Component
{
    private readonly List<Knife> pending = new();

    /// <summary>Raised with the knives of one release, after they were launched.</summary>
    public event Action<IReadOnlyList<Knife>>? OnKnivesLaunched;

    /// <summary>Knives placed and not yet launched.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Launches every pending knife as one volley.</summary>
    public void LaunchAll()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var launched = pending.ToArray();
        pending.Clear();
        OnKnivesLaunched?.Invoke(launched);
    }
}
