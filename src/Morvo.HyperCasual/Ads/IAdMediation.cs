using Slowblade.Engine.Mathematics;

namespace Morvo.HyperCasual.Ads;

/// <summary>
/// The ad-mediation SDK as the ad service uses it. Callbacks arrive through
/// <see cref="AdEventRaised"/> on the main thread, on a later frame than the call that caused them.
/// </summary>
public interface IAdMediation
{
    event Action<AdEvent>? AdEventRaised;

    bool IsInitialized { get; }

    /// <summary>The configuration's country code; none when there is no configuration.</summary>
    string? CountryCode { get; }

    void Initialize();

    void CreateBanner(string adUnitId);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void Load(AdFormat format, string adUnitId);

    bool IsReady(AdFormat format, string adUnitId);

    void Show(AdFormat format, string adUnitId, string? placement);

    /// <summary>Takes down a full-screen ad still on screen after the player gave up waiting for it.</summary>
    void Dismiss();

    void ShowMediationDebugger();

    void ShowCreativeDebugger();
}
