using Slowblade.Engine.Core;

namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// The attribution SDK's wrapper on the service layer's object. This build has no attribution SDK:
/// the wrapper takes its keys and answers every request with no attribution, so no attribution
/// event is ever sent.
/// </summary>
public sealed class AttributionWrapper : Component
{
    private AdKeys? adKeys;

    public void ManualStart(AdKeys keys)
    {
        adKeys = keys;
        CheckNewAttStatus();
    }

    /// <summary>Revenues tracked; with no attribution SDK they go nowhere else.</summary>
    public int TrackedAdRevenues { get; private set; }

    public void SendAdRevenueEvent(double revenue, string? networkName, string? adUnitId, string? placement) => TrackedAdRevenues++;

    /// <summary>Asks again for the attribution data.</summary>
    public void CheckNewAttStatus()
        => Engine.Log.Info("AttributionWrapper: attribution requested (" + (string.IsNullOrEmpty(adKeys?.AttributionAppToken) ? "no app token" : "app token set") + "; no attribution SDK in this build).", this);
}
