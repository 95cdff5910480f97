namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>True once <see cref="ManualStart"/> has run (the analytics queue exists from then on).</summary>
    public bool IsStarted => started;
}
