using System.Globalization;
using Slowblade.Engine.Hosting;

namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// The service layer's side of the analytics back end: the dependency check at construction, the
/// standard event and parameter names, and the user-property limits. A dummy wrapper (a region
/// without the back end) is never initializing and never ready.
/// </summary>
public sealed class AnalyticsBackendWrapper
{
    public const int MaxUserPropertyKeyLength = 24;
    public const int MaxUserPropertyValueLength = 36;

    private readonly IAnalyticsBackend backend;
    private readonly GameEngine engine;
    private BackendParameter[] converted = new BackendParameter[8];

    public AnalyticsBackendWrapper(bool isDummy, IAnalyticsBackend backend, GameEngine engine)
    {
        this.backend = backend;
        this.engine = engine;
        if (isDummy)
        {
            return;
        }

        Initializing = true;
        try
        {
            backend.CheckDependencies(status => engine.Dispatcher.Post(() => OnChecked(status)));
        }
        catch (Exception e)
        {
            engine.Log.Exception(e);
            Initializing = false;
        }
    }

    /// <summary>The dependency check is running; delivery waits.</summary>
    public bool Initializing { get; private set; }

    /// <summary>The back end takes events.</summary>
    public bool Ready { get; private set; }

    /// <summary>The back end's name of an event; absent for a custom event without a name.</summary>
    public static string? EventName(in Analytics.Event item) => item.Type switch
    {
        Analytics.EventType.AppOpen => "app_open",
        Analytics.EventType.LevelStart => "level_start",
        Analytics.EventType.LevelEnd => "level_end",
        _ => string.IsNullOrEmpty(item.CustomName) ? null : item.CustomName,
    };

    /// <summary>Converts the parameters in order into a reused buffer and logs the event; allocates only to grow the buffer.</summary>
    public void SendEvent(in Analytics.Event item)
    {
        var name = EventName(item);
        if (name is null)
        {
            return;
        }

        var parameters = item.Parameters;
        var count = parameters?.Count ?? 0;
        if (count > converted.Length)
        {
            converted = new BackendParameter[Math.Max(count, converted.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            converted[i] = Convert(parameters![i]);
        }

        backend.LogEvent(name, converted.AsSpan(0, count));
        Array.Clear(converted, 0, count);
    }

    /// <summary>
    /// Sets each pair in order. A pair beyond the key or value limit is logged as an error and
    /// skipped; the pairs after it are still set.
    /// </summary>
    public void SendUserProperty(Analytics.UserProperty userProperty)
    {
        foreach (var (key, value) in userProperty.Pairs)
        {
            if (key.Length > MaxUserPropertyKeyLength || value.Length > MaxUserPropertyValueLength)
            {
                var what = key.Length > MaxUserPropertyKeyLength ? "key" : "value";
                engine.Log.Error("Analytics: user property " + what + " too long, skipped: key=\"" + key + "\" value=\"" + value + "\"");
                continue;
            }

            backend.SetUserProperty(key, value);
        }
    }

    private static BackendParameter Convert(in Analytics.Param param)
    {
        var name = param.Type switch
        {
            Analytics.ParamType.Index => "index",
            Analytics.ParamType.LevelName => "level_name",
            _ => param.CustomName ?? "",
        };
        return param.ValueType switch
        {
            Analytics.ValueType.String => BackendParameter.FromText(name, param.StringValue ?? ""),
            Analytics.ValueType.Float => BackendParameter.FromNumber(name, param.FloatValue),
            Analytics.ValueType.Int => BackendParameter.FromInteger(name, param.IntValue),
            _ => BackendParameter.Empty(name),
        };
    }

    private void OnChecked(BackendStatus status)
    {
        engine.Log.Info("Analytics back end checked after " + engine.Time.RealTimeSinceStartup.ToString("0.###", CultureInfo.InvariantCulture) + " s: " + status);
        Initializing = false;
        if (status == BackendStatus.Available)
        {
            Ready = true;
        }
        else
        {
            engine.Log.Error("Analytics back end is not available: " + status);
        }
    }
}
