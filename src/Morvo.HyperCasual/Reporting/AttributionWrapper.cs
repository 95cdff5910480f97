using Slowblade.Engine.Core;

namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// The attribution SDK's wrapper on the service layer's object. This build has no attribution SDK:
/// a request for the attribution is answered by nobody, so no attribution is known and no
/// attribution event is sent unless something reports one through <see cref="OnAttributionChanged"/>.
/// </summary>
public sealed partial class AttributionWrapper : Component
{
    private AdKeys? adKeys;

    /// <summary>The install's attribution; none until one with a campaign or a network is reported.</summary>
    public AttributionInfo? Attribution { get; private set; }

    /// <summary>Revenues tracked; with no attribution SDK they go nowhere else.</summary>
    public int TrackedAdRevenues { get; private set; }

    public void ManualStart(AdKeys keys)
    {
        adKeys = keys;
        CheckNewAttStatus();
    }

    /// <summary>Asks again for the attribution data.</summary>
    public void CheckNewAttStatus()
        => Engine.Log.Info("AttributionWrapper: attribution requested (" + (string.IsNullOrEmpty(adKeys?.AttributionAppToken) ? "no app token" : "app token set") + "; no attribution SDK in this build).", this);

    /// <summary>
    /// The SDK's attribution callback: kept (replacing an earlier one) when it names a campaign or
    /// a network, else ignored. The ad id is never taken from it.
    /// </summary>
    public void OnAttributionChanged(AttributionInfo reported)
    {
        if (string.IsNullOrEmpty(reported.Campaign) && string.IsNullOrEmpty(reported.Network))
        {
            return;
        }

        Attribution = new AttributionInfo
        {
            Network = reported.Network,
            AdGroup = reported.AdGroup,
            Campaign = reported.Campaign,
            Creative = reported.Creative,
            ClickLabel = reported.ClickLabel,
            TrackerName = reported.TrackerName,
            TrackerToken = reported.TrackerToken,
            CostType = reported.CostType,
            CostAmount = reported.CostAmount,
            CostCurrency = reported.CostCurrency,
            FbInstallReferrer = reported.FbInstallReferrer,
        };
        Engine.Log.Info(Attribution.ToString(), this);
    }

    public void SendAdRevenueEvent(double revenue, string? networkName, string? adUnitId, string? placement) => TrackedAdRevenues++;
}
