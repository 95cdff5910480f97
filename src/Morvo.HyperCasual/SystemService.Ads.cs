using System.Collections;
using System.Globalization;
using Morvo.HyperCasual.Ads;
using Slowblade.Engine.Core;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The ad service; the one on this object (added at start when absent).</summary>
    public AdService? adService;

    /// <summary>The sound manager the service owns, starts and updates; the one on this object (added at start when absent).</summary>
    public Morvo.SoundManager? soundManager;

    private float interstitialTimer;
    private INetworkReachability? networkReachability;
    private NoConnectionWindow? noConnectionWindow;

    /// <summary>Seconds of play since the last shown interstitial; not counted while an ad plays.</summary>
    public float InterstitialTimer => interstitialTimer;

    /// <summary>Whether the last interstitial attempt showed an ad.</summary>
    public bool LastInterstitialShown { get; private set; }

    public bool InterstitialReady => adService.IsAlive() && adService.InterstitialReady;

    public bool RewardedReady => adService.IsAlive() && adService.RewardedReady;

    /// <summary>Whether a full-screen ad is playing.</summary>
    public bool AdPlaying => adService.IsAlive() && adService.Playing;

    public bool LastRewardedReceived => adService.IsAlive() && adService.LastRewardedReceived;

    public Morvo.SoundManager? SoundManager => soundManager;

    public NoConnectionWindow? NoConnectionWindow => noConnectionWindow;

    /// <summary>The platform's internet reachability: the one set here, else the engine's registered one, else always reachable.</summary>
    public INetworkReachability NetworkReachability
    {
        get => networkReachability ??= Engine.Services.Get<INetworkReachability>() ?? AlwaysReachable.Instance;
        set => networkReachability = value;
    }

    /// <summary>The in-app review; the local stand-in unless set before it is first used.</summary>
    public IReviewService ReviewService
    {
        get => reviewService ??= Engine.Services.Get<IReviewService>() ?? GameObject.GetOrAddComponent<LocalReviewService>();
        set => reviewService = value;
    }

    private IReviewService? reviewService;

    /// <summary>Whether an interstitial is due within <paramref name="additionalTime"/> more seconds of play.</summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    /// <summary>
    /// Routine the level cycle waits on between levels. Waits out a shown no-connection notice;
    /// once per installation, after <see cref="reviewRequestTimeInSeconds"/> of total play, asks
    /// for the store review in place of the ad; otherwise shows an interstitial when
    /// <paramref name="interval"/> seconds of play have passed since the last one shown, with the
    /// sound faded to silence around it.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement)
    {
        LastInterstitialShown = false;
        if (noConnectionWindow.IsAlive())
        {
            yield return noConnectionWindow.CoTryShow();
        }

        var data = CurrentSaveData;
        if (!data.reviewRequested && data.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Engine.Log.Info("StoreReview: " + data.totalPlayTime.ToString(CultureInfo.InvariantCulture) + " >= " + reviewRequestTimeInSeconds.ToString(CultureInfo.InvariantCulture), this);
            yield return StoreReview.CoRequestReview(ReviewService, Engine.Log);
            Analytics.AddEvent("mv_store_review");
            data.reviewRequested = true;
            Save();
            yield break;
        }

        if (interstitialTimer < interval || !adService.IsAlive())
        {
            yield break;
        }

        var volume = SilenceForAd();
        yield return adService.CoShowInterstitial(placement);
        RestoreAfterAd(volume);
        if (adService.LastAdShown)
        {
            interstitialTimer = 0f;
            LastInterstitialShown = true;
        }
    }

    /// <summary>Shows a rewarded ad with the sound faded out around it; read <see cref="LastRewardedReceived"/> afterwards.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (!adService.IsAlive())
        {
            yield break;
        }

        var volume = SilenceForAd();
        yield return adService.CoShowRewarded();
        RestoreAfterAd(volume);
    }

    public void LoadRewarded() => adService?.LoadRewarded();

    public void HideBanner() => adService?.HideBanner();

    public void ShowMediationDebugger() => adService?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => adService?.ShowCreativeDebugger();

    public void RequestInAppReviewForDebug() => StartRoutine(StoreReview.CoRequestReview(ReviewService, Engine.Log));

    /// <summary>Puts up the no-connection notice for this run: it blocks between levels once the internet has been away longer than <paramref name="torrelanceSeconds"/>.</summary>
    public void InitNoConnectionWindow(float torrelanceSeconds)
    {
        if (!noConnectionWindow.IsAlive())
        {
            noConnectionWindow = NoConnectionWindow.Instantiate(Transform);
        }

        noConnectionWindow.Reachability = NetworkReachability;
        noConnectionWindow.ManualStart(torrelanceSeconds);
    }

    /// <summary>Asks the attribution SDK again for the attribution data.</summary>
    public void CheckAttributionAttStatus() => attribution?.CheckNewAttStatus();

    private float SilenceForAd()
    {
        if (soundManager is null)
        {
            return 0f;
        }

        soundManager.StopAllSe();
        var volume = soundManager.MasterVolume;
        soundManager.FadeMasterVolume(soundManager.SilenceThresholdDb, 0.5f);
        return volume;
    }

    private void RestoreAfterAd(float volume) => soundManager?.FadeMasterVolume(volume, 0.5f);

    private void StartAdsAndSound()
    {
        soundManager ??= GameObject.GetOrAddComponent<Morvo.SoundManager>();
        soundManager.ManualStart();
        adService ??= GameObject.GetOrAddComponent<AdService>();
    }
}
