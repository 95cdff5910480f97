namespace Slowblade.Game.Gimmicks;

/// <summary>The multiplier gates a knife or an enemy has passed; copies carry their source's, so nothing multiplies twice at one gate.</summary>
public sealed class GatePassLog
{
    private readonly HashSet<int> gateIds = new(4);

    public int Count => gateIds.Count;

    /// <summary>Marks <paramref name="gate"/> passed; true when it was not yet.</summary>
    public bool TryMark(MultiplierGate gate) => gateIds.Add(gate.InstanceId);

    public bool HasPassed(MultiplierGate gate) => gateIds.Contains(gate.InstanceId);

    public void InheritFrom(GatePassLog source)
    {
        foreach (var id in source.gateIds)
        {
            gateIds.Add(id);
        }
    }
}
