namespace Morvo.HyperCasual;

/// <summary>
/// A game record with a progress counter that only grows in play. A save never writes a lower
/// count over a higher one that another writer left on the disk; moves this game made itself
/// (a debug level move back) are its own to make.
/// </summary>
public interface IProgressRecord
{
    int ProgressIndex { get; }
}
