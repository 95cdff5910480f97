using Morvo.HyperCasual.InstallTest;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// The one funnel for the service layer's and the game's events. Every event is queued first and
/// delivered, in queue order on the main thread, once both wrappers are handed over and the back
/// end has finished its check: to the back end when it is ready, else to the install-test kit by
/// name, else nowhere. User properties are handled once per run.
/// </summary>
public sealed partial class Analytics
{
    /// <summary>A queue this long means delivery has stalled; it is reported once, and nothing is dropped.</summary>
    public const int StalledQueueLength = 1000;

    private readonly Queue<Event> eventQueue = new();
    private readonly CpiTestKit? cpiTestKit;
    private readonly Logger log;
    private UserProperty? userProperty;
    private bool userPropertySent;
    private AttributionWrapper? attribution;
    private AnalyticsBackendWrapper? backend;
    private bool sending;
    private bool stallReported;

    public Analytics(CpiTestKit? cpiTestKit, Logger log)
    {
        this.cpiTestKit = cpiTestKit;
        this.log = log;
    }

    /// <summary>Events not yet delivered.</summary>
    public int QueuedCount => eventQueue.Count;

    /// <summary>Hands over the two wrappers; delivery can begin from the next <see cref="TrySend"/>.</summary>
    public void Start(AnalyticsBackendWrapper backend, AttributionWrapper attribution)
    {
        this.backend = backend;
        this.attribution = attribution;
        TrySend();
    }

    public void ManualUpdate() => TrySend();

    /// <summary>Queues a custom event named <paramref name="customEventName"/> and tries to deliver at once.</summary>
    public void AddEvent(string customEventName, params Param[]? parameters) => AddEvent(EventType.Custom, customEventName, parameters);

    /// <summary>Queues an event of a standard type and tries to deliver at once.</summary>
    public void AddEvent(EventType eventType, params Param[]? parameters) => AddEvent(eventType, null, parameters);

    /// <summary>The custom name is kept only for <see cref="EventType.Custom"/> events.</summary>
    internal void AddEvent(EventType eventType, string? customEventName, Param[]? parameters)
    {
        eventQueue.Enqueue(eventType == EventType.Custom ? new Event(customEventName, parameters) : new Event(eventType, parameters));
        if (eventQueue.Count >= StalledQueueLength && !stallReported)
        {
            stallReported = true;
            log.Warning("Analytics: " + StalledQueueLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " events are waiting; delivery has not started.");
        }

        TrySend();
    }

    public void AddErrorEvent(string message) => AddEvent("mv_error", new Param("arg", message));

    /// <summary>Queues "mv_revenue" and passes the revenue on to the attribution wrapper once it is there.</summary>
    public void AddRevenueEvent(string userPlacement, double revenue, string? networkName, string? adUnitId, string? mediationPlacement)
    {
        AddEvent("mv_revenue", new Param("placement", userPlacement), new Param("revenue", revenue));
        attribution?.SendAdRevenueEvent(revenue, networkName, adUnitId, mediationPlacement);
    }

    /// <summary>Replaces the stored user properties; they are handled once per run.</summary>
    public void SetUserProperty(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        userProperty = new UserProperty(pairs);
        TrySend();
    }

    /// <summary>
    /// Delivers what is queued when both wrappers are there and the back end has finished its
    /// check. Three checks and no allocation when nothing is queued. A delivery that throws is
    /// logged as an error (never as an exception, which would come back here as an event) and the
    /// queue goes on.
    /// </summary>
    public void TrySend()
    {
        if (attribution is null || backend is null || backend.Initializing || sending)
        {
            return;
        }

        sending = true;
        try
        {
            if (userProperty is not null && !userPropertySent)
            {
                userPropertySent = true;
                if (backend.Ready)
                {
                    SendUserProperty(userProperty);
                }
            }

            while (eventQueue.TryDequeue(out var next))
            {
                Deliver(next);
            }
        }
        finally
        {
            sending = false;
        }
    }

    private void SendUserProperty(UserProperty properties)
    {
        try
        {
            backend!.SendUserProperty(properties);
        }
        catch (Exception e)
        {
            log.Error("Analytics: sending the user properties failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Deliver(in Event item)
    {
        try
        {
            if (backend!.Ready)
            {
                backend.SendEvent(item);
            }
            else
            {
                cpiTestKit?.SendEvent(item.Name);
            }
        }
        catch (Exception e)
        {
            log.Error("Analytics: delivering " + item.Name + " failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
