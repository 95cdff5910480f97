namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// The analytics back end behind <see cref="AnalyticsBackendWrapper"/>: the local file back end in
/// this build, a scripted fake in tests. Called on the main thread only.
/// </summary>
public interface IAnalyticsBackend
{
    /// <summary>Starts the dependency check; <paramref name="completed"/> may be called on any thread, once.</summary>
    void CheckDependencies(Action<BackendStatus> completed);

    /// <summary>Logs one event; <paramref name="parameters"/> is valid only during the call and may be empty.</summary>
    void LogEvent(string name, ReadOnlySpan<BackendParameter> parameters);

    void SetUserProperty(string key, string value);
}
