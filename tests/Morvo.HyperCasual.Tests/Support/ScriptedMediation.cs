using Morvo.HyperCasual.Ads;
using Slowblade.Engine.Mathematics;

namespace Morvo.HyperCasual.Tests.Support;

/// <summary>
/// An ad network the test scripts: loads fail (answered at once, which the service must take as
/// well as a later answer) or become ready, and a shown ad stays up until the test ends it with
/// <see cref="Raise"/>. Records every request with the time it came.
/// </summary>
internal sealed class ScriptedMediation(Func<double> clock) : IAdMediation
{
    private readonly HashSet<AdFormat> ready = new();

    public event Action<AdEvent>? AdEventRaised;

    public bool IsInitialized { get; private set; }
    public string? CountryCode { get; set; } = "JP";

    /// <summary>Loads fail while this is set.</summary>
    public bool FailLoads { get; set; }

    public List<(AdFormat Format, double Time)> Loads { get; } = new();
    public List<(AdFormat Format, string? Placement)> Shows { get; } = new();
    public int Dismissals { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void CreateBanner(string adUnitId)
    {
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
    }

    public void ShowBanner(string adUnitId)
    {
    }

    public void HideBanner(string adUnitId)
    {
    }

    public void Load(AdFormat format, string adUnitId)
    {
        Loads.Add((format, clock()));
        if (FailLoads)
        {
            AdEventRaised?.Invoke(new AdEvent(AdEventKind.LoadFailed, format, adUnitId, ErrorCode: -1));
        }
        else
        {
            ready.Add(format);
        }
    }

    public bool IsReady(AdFormat format, string adUnitId) => ready.Contains(format);

    public void Show(AdFormat format, string adUnitId, string? placement)
    {
        ready.Remove(format);
        Shows.Add((format, placement));
    }

    public void Dismiss() => Dismissals++;

    public void ShowMediationDebugger()
    {
    }

    public void ShowCreativeDebugger()
    {
    }

    /// <summary>Raises an SDK callback for the ad on screen (or a banner).</summary>
    public void Raise(AdEventKind kind, AdFormat format, double revenue = 0d)
        => AdEventRaised?.Invoke(new AdEvent(kind, format, "unit", "Network", "placement", revenue));

}
