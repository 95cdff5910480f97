using System.Collections;
using System.Globalization;
using System.Numerics;
using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Ads;

/// <summary>
/// Drives the ad-mediation SDK: initialisation, the banner, interstitial and rewarded loading with
/// a doubling retry delay after failures, readiness polling, showing, the emergency "NEXT" button
/// for an ad that never reports its end, and click and revenue reporting. Started by the system
/// service and updated by it every frame on real time.
/// </summary>
public sealed class AdService : Component
{
    /// <summary>Load timers above this mean "loaded"; between 0 and it, seconds to the next load request.</summary>
    public const float LoadedThreshold = 1e10f;

    /// <summary>The placement names of the three formats in click and revenue events.</summary>
    public const string InterstitialPlacement = "interstitial";
    public const string RewardedPlacement = "rewarded";
    public const string BannerPlacement = "banner";

    private const float Loaded = float.MaxValue;
    private const float SwitchedOff = -float.MaxValue;
    private const float LoadSoon = 0.001f;

    public float emergencyNextButtonWaitTime = 5f;
    public float checkLoadStateInterval = 1f;

    /// <summary>Shown only while an ad overruns; built on the service layer's own canvas when none is set.</summary>
    public Button? emergencyNextButton;

    /// <summary>Sorting order of the canvas the emergency button is built on: above every game canvas and the ad card.</summary>
    public int canvasSortingOrder = 1000;

    private SystemService? systemService;
    private Analytics? analytics;
    private AdKeys? adKeys;
    private IAdMediation? mediation;
    private Action<AdEvent>? onAdEvent;
    private Action? onEmergencyClick;
    private bool ready;
    private int interstitialLoadFailCount;
    private int rewardedLoadFailCount;
    private float interstitialLoadTimer = SwitchedOff;
    private float rewardedLoadTimer = SwitchedOff;
    private float loadStateCheckTimer;
    private bool bannerDisableRequested;
    private bool bannerShown;
    private bool currentBannerClicked;
    private bool currentFullScreenAdClicked;
    private AdFormat showingFormat;

    /// <summary>The SDK behind the service; the local stand-in on this object unless set before <see cref="CoStart"/>.</summary>
    public IAdMediation? Mediation
    {
        get => mediation;
        set => mediation = value;
    }

    /// <summary>A full-screen ad is being shown.</summary>
    public bool Playing { get; private set; }

    /// <summary>The last full-screen ad was shown to its end, or given up on with the emergency button.</summary>
    public bool LastAdShown { get; private set; }

    public bool LastRewardedReceived { get; private set; }

    public bool IsInChina { get; private set; }

    public bool Ready => ready;

    public bool InterstitialReady => interstitialLoadTimer > LoadedThreshold;

    public bool RewardedReady => rewardedLoadTimer > LoadedThreshold;

    public bool IsInterstitialQueued => IsQueued(interstitialLoadTimer);

    public bool IsRewardedQueued => IsQueued(rewardedLoadTimer);

    public bool IsInterstitialLoading => IsLoading(interstitialLoadTimer);

    public bool IsRewardedLoading => IsLoading(rewardedLoadTimer);

    /// <summary>Seconds before the next interstitial load request (0 while one is in progress).</summary>
    public float InterstitialLoadTimer => interstitialLoadTimer;

    public float RewardedLoadTimer => rewardedLoadTimer;

    public int InterstitialLoadFailCount => interstitialLoadFailCount;

    public int RewardedLoadFailCount => rewardedLoadFailCount;

    /// <summary>Something of this service is on screen: the emergency button.</summary>
    public bool AnyVisible => emergencyNextButton.IsAlive() && emergencyNextButton.GameObject.ActiveSelf;

    /// <summary>
    /// Start-up: keeps the references, hides the emergency button, initialises the SDK and waits
    /// until it reports itself initialised, subscribes to its callbacks and starts the first
    /// interstitial load, reads the country, then asks the attribution wrapper again.
    /// </summary>
    public IEnumerator CoStart(SystemService service, Analytics events, AdKeys keys)
    {
        systemService = service;
        analytics = events;
        adKeys = keys;
        loadStateCheckTimer = checkLoadStateInterval;
        rewardedLoadTimer = SwitchedOff;
        interstitialLoadTimer = SwitchedOff;
        EnsureEmergencyButton();
        onEmergencyClick ??= OnEmergencyNextButtonClicked;
        emergencyNextButton!.OnClick += onEmergencyClick;
        SetEmergencyButtonShown(false);

        mediation ??= GameObject.GetOrAddComponent<LocalAdMediation>();
        mediation.Initialize();
        while (!mediation.IsInitialized)
        {
            yield return null;
        }

        SetupMediationCallbacks();
        ProcessMediationConfiguration();
        service.CheckAttributionAttStatus();
        ready = true;
    }

    /// <summary>Every frame, on real time: counts the load timers down and polls readiness once per check interval.</summary>
    public void ManualUpdate()
    {
        if (!ready)
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        if (IsQueued(rewardedLoadTimer))
        {
            // A rewarded load waiting or in progress holds the interstitial's countdown.
            if (rewardedLoadTimer > 0f)
            {
                rewardedLoadTimer -= dt;
                if (rewardedLoadTimer <= 0f)
                {
                    Load(AdFormat.Rewarded);
                }
            }
        }
        else if (interstitialLoadTimer > 0f && interstitialLoadTimer < LoadedThreshold)
        {
            interstitialLoadTimer -= dt;
            if (interstitialLoadTimer <= 0f)
            {
                Load(AdFormat.Interstitial);
            }
        }

        loadStateCheckTimer -= dt;
        if (loadStateCheckTimer <= 0f)
        {
            if (IsLoading(rewardedLoadTimer))
            {
                PollReady(AdFormat.Rewarded);
            }

            if (IsLoading(interstitialLoadTimer))
            {
                PollReady(AdFormat.Interstitial);
            }

            loadStateCheckTimer = checkLoadStateInterval;
        }

        if (bannerDisableRequested && !string.IsNullOrEmpty(adKeys?.BannerAdUnitId))
        {
            mediation!.HideBanner(adKeys.BannerAdUnitId);
            bannerDisableRequested = false;
        }
    }

    /// <summary>Shows the interstitial when one is loaded and waits for its end; when none is, reports that and ends.</summary>
    public IEnumerator CoShowInterstitial(string? placement) => CoShow(AdFormat.Interstitial, placement);

    /// <summary>Shows the rewarded ad when one is loaded and waits for its end; <see cref="LastRewardedReceived"/> tells whether it paid out.</summary>
    public IEnumerator CoShowRewarded() => CoShow(AdFormat.Rewarded, null);

    /// <summary>Starts a rewarded load at the next update unless one is loaded or in progress.</summary>
    public void LoadRewarded()
    {
        if (!RewardedReady && !IsRewardedLoading)
        {
            rewardedLoadTimer = LoadSoon;
        }
    }

    public void HideBanner() => bannerDisableRequested = true;

    public void ShowMediationDebugger() => mediation?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => mediation?.ShowCreativeDebugger();

    protected override void OnDestroy()
    {
        if (mediation is not null && onAdEvent is not null)
        {
            mediation.AdEventRaised -= onAdEvent;
        }

        if (emergencyNextButton.IsAlive() && onEmergencyClick is not null)
        {
            emergencyNextButton.OnClick -= onEmergencyClick;
        }
    }

    private static bool IsQueued(float timer) => timer > -LoadedThreshold && timer < LoadedThreshold;

    private static bool IsLoading(float timer) => timer > -LoadedThreshold && timer <= 0f;

    private IEnumerator CoShow(AdFormat format, string? placement)
    {
        // Cleared before the already-playing check, so a caller never reads a stale result.
        LastAdShown = false;
        if (format == AdFormat.Rewarded)
        {
            LastRewardedReceived = false;
        }

        if (Playing || mediation is null)
        {
            yield break;
        }

        var unit = UnitOf(format);
        if (!string.IsNullOrEmpty(unit))
        {
            if (format == AdFormat.Interstitial ? InterstitialReady : RewardedReady)
            {
                Playing = true;
                showingFormat = format;
                currentFullScreenAdClicked = false;
                mediation.Show(format, unit, placement);
                yield return CoWaitAd();
            }
            else if (format == AdFormat.Interstitial)
            {
                analytics?.AddEvent("mv_interstitial_not_ready");
            }
        }

        SetEmergencyButtonShown(false);
    }

    private IEnumerator CoWaitAd()
    {
        var time = 0f;
        while (Playing)
        {
            time += Engine.Time.UnscaledDeltaTime;
            if (time >= emergencyNextButtonWaitTime && !AnyVisible)
            {
                SetEmergencyButtonShown(true);
            }

            yield return null;
        }

        // The audio device reset after an ad has no counterpart here: the desktop mixer never
        // loses its output to an ad, and the stand-in's own pause is undone when its card closes.
    }

    private void SetupMediationCallbacks()
    {
        onAdEvent ??= OnAdEvent;
        mediation!.AdEventRaised += onAdEvent;
        var keys = adKeys!;
        if (!string.IsNullOrEmpty(keys.BannerAdUnitId))
        {
            mediation.CreateBanner(keys.BannerAdUnitId);
            mediation.SetBannerBackgroundColor(keys.BannerAdUnitId, new Color(0.75f, 0.75f, 0.75f, 0.75f));
        }

        if (!string.IsNullOrEmpty(keys.InterstitialAdUnitId))
        {
            interstitialLoadTimer = LoadSoon;
        }
    }

    private void ProcessMediationConfiguration()
    {
        var country = mediation!.CountryCode;
        if (string.IsNullOrEmpty(country))
        {
            return;
        }

        var code = country.ToUpperInvariant();
        IsInChina = code.Contains("CN", StringComparison.Ordinal) || code.Contains("CHN", StringComparison.Ordinal) || code.Contains("CHINA", StringComparison.Ordinal);
    }

    private string? UnitOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => adKeys?.InterstitialAdUnitId,
        AdFormat.Rewarded => adKeys?.RewardedAdUnitId,
        _ => adKeys?.BannerAdUnitId,
    };

    private void Load(AdFormat format)
    {
        var reachable = systemService?.NetworkReachability.IsInternetReachable ?? true;
        if (reachable && UnitOf(format) is { Length: > 0 } unit)
        {
            if (format == AdFormat.Rewarded)
            {
                Engine.Log.Info("LoadRewarded", this);
                rewardedLoadTimer = 0f;
            }
            else
            {
                interstitialLoadTimer = 0f;
            }

            mediation!.Load(format, unit);
            return;
        }

        if (!reachable)
        {
            if (format == AdFormat.Rewarded)
            {
                rewardedLoadFailCount = 0;
            }
            else
            {
                interstitialLoadFailCount = 0;
            }
        }

        OnLoadFailed(format);
    }

    private void PollReady(AdFormat format)
    {
        var unit = UnitOf(format);
        if (string.IsNullOrEmpty(unit) || !mediation!.IsReady(format, unit))
        {
            return;
        }

        if (format == AdFormat.Rewarded)
        {
            rewardedLoadFailCount = 0;
            rewardedLoadTimer = Loaded;
        }
        else
        {
            interstitialLoadFailCount = 0;
            interstitialLoadTimer = Loaded;
        }
    }

    private void OnLoadFailed(AdFormat format)
    {
        int count;
        float delay;
        if (format == AdFormat.Rewarded)
        {
            count = ++rewardedLoadFailCount;
            delay = MathF.Pow(2f, Math.Min(count, 6));
            rewardedLoadTimer = delay;
        }
        else
        {
            count = ++interstitialLoadFailCount;
            delay = MathF.Pow(2f, Math.Min(count, 6));
            interstitialLoadTimer = delay;
        }

        Engine.Log.Info((format == AdFormat.Rewarded ? "Rewarded Load Failed: " : "Interstitial Load Failed: ") + count.ToString(CultureInfo.InvariantCulture) + " t=" + delay.ToString(CultureInfo.InvariantCulture), this);
        if (format == AdFormat.Interstitial)
        {
            analytics?.AddErrorEvent("AddService.InterstitialLoadFailed");
        }
    }

    private void OnAdEvent(AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded when e.Format == AdFormat.Banner && !bannerShown:
                bannerShown = true;
                mediation!.ShowBanner(e.AdUnitId);
                break;
            case AdEventKind.LoadFailed when e.Format != AdFormat.Banner:
                OnLoadFailed(e.Format);
                break;
            case AdEventKind.Hidden when e.Format != AdFormat.Banner:
                Playing = false;
                LastAdShown = true;
                ScheduleReloadAfterShow(e.Format);
                break;
            case AdEventKind.DisplayFailed when e.Format != AdFormat.Banner:
                analytics?.AddErrorEvent(e.Format == AdFormat.Interstitial ? "AddService.InterstitialDisplayFailed" : "AddService.RewardedDisplayFailed");
                Playing = false;
                ScheduleReloadAfterShow(e.Format);
                break;
            case AdEventKind.RewardReceived:
                LastRewardedReceived = true;
                break;
            case AdEventKind.RevenuePaid:
                var placement = PlacementOf(e.Format);
                if (e.Format == AdFormat.Banner)
                {
                    currentBannerClicked = false;
                }

                if (e.Revenue > 0d)
                {
                    analytics?.AddRevenueEvent(placement, e.Revenue, e.NetworkName, e.AdUnitId, e.Placement);
                }

                break;
            case AdEventKind.Clicked:
                ref var clicked = ref e.Format == AdFormat.Banner ? ref currentBannerClicked : ref currentFullScreenAdClicked;
                if (!clicked)
                {
                    clicked = true;
                    analytics?.AddEvent("mv_ad_click", new Analytics.Param("placement", PlacementOf(e.Format)));
                }

                break;
        }
    }

    private static string PlacementOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => InterstitialPlacement,
        AdFormat.Rewarded => RewardedPlacement,
        _ => BannerPlacement,
    };

    private void ScheduleReloadAfterShow(AdFormat format)
    {
        if (format == AdFormat.Interstitial)
        {
            interstitialLoadTimer = LoadSoon;
        }
        else
        {
            rewardedLoadTimer = LastRewardedReceived ? SwitchedOff : LoadSoon;
        }
    }

    private void OnEmergencyNextButtonClicked()
    {
        if (!Playing)
        {
            SetEmergencyButtonShown(false);
            return;
        }

        Playing = false;
        LastAdShown = true;
        SetEmergencyButtonShown(false);

        // The ad was spent, reported or not: without a reload the timer would still say "loaded"
        // and the next opportunity would try to show it again.
        ScheduleReloadAfterShow(showingFormat);
        mediation?.Dismiss();
    }

    private void SetEmergencyButtonShown(bool shown)
    {
        if (emergencyNextButton.IsAlive())
        {
            emergencyNextButton.GameObject.SetActive(shown);
        }
    }

    private void EnsureEmergencyButton()
    {
        if (emergencyNextButton.IsAlive())
        {
            return;
        }

        var canvas = Engine.UI.CreateCanvas("ServiceCanvas", canvasSortingOrder, new Vector2(1080f, 1920f), 0.5f, Transform);
        var rect = Engine.UI.CreateElement("EmergencyNextButton", canvas.Transform);
        rect.Place(new Vector2(1f, 0f), new Vector2(260f, 100f), new Vector2(-170f, 110f));
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = new Color(0.95f, 0.95f, 0.95f, 0.92f);
        emergencyNextButton = rect.GameObject.AddComponent<Button>();
        emergencyNextButton.TargetGraphic = image;
        AdCardBuilder.AddLabel(rect.Transform, "NEXT", 56, new Color(0.1f, 0.1f, 0.12f, 1f));
    }
}
