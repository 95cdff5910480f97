using System.Globalization;
using System.Text;
using Morvo.HyperCasual.Reporting;

namespace Slowblade.Testing.Reporting;

/// <summary>An analytics back end that records what reaches it as "name k=v k=v" lines and can be told to fail.</summary>
public sealed class RecordingBackend : IAnalyticsBackend
{
    public List<string> Events { get; } = new();
    public List<(string Key, string Value)> UserProperties { get; } = new();

    /// <summary>Events of this name throw when logged.</summary>
    public string? ThrowOnEvent { get; set; }

    public BackendStatus Status { get; set; } = BackendStatus.Available;

    public void CheckDependencies(Action<BackendStatus> completed) => completed(Status);

    public void LogEvent(string name, ReadOnlySpan<BackendParameter> parameters)
    {
        if (name == ThrowOnEvent)
        {
            throw new InvalidOperationException("back end refused " + name);
        }

        var line = new StringBuilder(name);
        foreach (var p in parameters)
        {
            line.Append(' ').Append(p.Name).Append('=').Append(p.Kind switch
            {
                BackendParameterKind.Text => p.Text,
                BackendParameterKind.Number => p.Number.ToString("0.####", CultureInfo.InvariantCulture),
                BackendParameterKind.Integer => p.Integer.ToString(CultureInfo.InvariantCulture),
                _ => "?",
            });
        }

        Events.Add(line.ToString());
    }

    public void SetUserProperty(string key, string value) => UserProperties.Add((key, value));

    /// <summary>Events called <paramref name="name"/>, whatever their parameters.</summary>
    public int Count(string name) => Named(name).Length;

    public string[] Named(string prefix) => Events.FindAll(e => e == prefix || e.StartsWith(prefix + " ", StringComparison.Ordinal)).ToArray();
}
