using Morvo.HyperCasual.Reporting;

namespace Slowblade.Game.Tests.Support;

/// <summary>An analytics back end that keeps the names of the events that reach it.</summary>
internal sealed class RecordingBackend : IAnalyticsBackend
{
    public List<string> Events { get; } = new();

    public void CheckDependencies(Action<BackendStatus> completed) => completed(BackendStatus.Available);

    public void LogEvent(string name, ReadOnlySpan<BackendParameter> parameters) => Events.Add(name);

    public void SetUserProperty(string key, string value)
    {
    }

    public int Count(string name) => Events.FindAll(e => e == name).Count;
}
