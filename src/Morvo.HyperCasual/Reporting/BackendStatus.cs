namespace Morvo.HyperCasual.Reporting;

/// <summary>Outcome of the back end's dependency check; only <see cref="Available"/> makes it ready.</summary>
public enum BackendStatus
{
    Available,
    Unavailable,
}
