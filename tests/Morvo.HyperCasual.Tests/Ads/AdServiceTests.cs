/*
 * Drives the service's ad flow through simulated time: when an interstitial is due, how failed
 * loads are retried, when a store review takes an ad's place, and how rewarded ads, the local card
 * and the no-connection window behave. Several tests use a ScriptedMediation, which records loads
 * and shows and lets the test raise ad events by hand; passing null brings in LocalAdMediation,
 * whose card runs by itself. A routine that shows an ad stays running until the ad is hidden, so
 * tests start it, advance the frames, end the ad and then check what was recorded.
 */
using Morvo.HyperCasual.Ads;
using Morvo.HyperCasual.Tests.Support;
using Slowblade.Engine.Storage;
using Slowblade.Engine.UI;

namespace Morvo.HyperCasual.Tests.Ads;

public sealed class AdServiceTests
{
    private readonly MemorySaveStore store = new();

    [Theory]
    [InlineData("not due yet: no ad, the timer keeps running", 29.0, false, false)]
    [InlineData("due and loaded: shown, the timer restarts", 30.0, false, true)]
    [InlineData("due but never loaded: reported, the timer is kept", 30.0, true, false)]
    public void CoTryShowInterstitial_OverSimulatedPlay_ShowsOnlyWhenDueAndLoaded(string situation, double played, bool loadsFail, bool shown)
    {
        // The load clock is fixed at 0 because this test does not look at load times.
        var ads = new ScriptedMediation(() => 0d) { FailLoads = loadsFail };
        using var run = new ServiceRun(store).WithAds(ads).Started();
        run.Service.ResetInterstitialTimer();
        run.Runner.RunSeconds(played);

        var routine = run.Service.StartRoutine(run.Service.CoTryShowInterstitial(30f, "between_levels"));
        run.Runner.RunSeconds(2);
        // The totals are sampled two seconds into the routine and again two seconds later, before
        // Hidden is raised, so their difference is the play time counted while the ad is up.
        var playTimeDuringAd = run.Service.CurrentSaveData.totalPlayTime;
        var masterDuringAd = run.Service.SoundManager!.MasterVolume;
        run.Runner.RunSeconds(2);
        var playedDuringAd = run.Service.CurrentSaveData.totalPlayTime - playTimeDuringAd;
        // Raised in each case; where no ad was shown it must change nothing, as the timer check in
        // the else branch confirms.
        ads.Raise(AdEventKind.Hidden, AdFormat.Interstitial);
        run.Runner.RunSeconds(1);

        Assert.False(routine.IsRunning, situation);
        Assert.Equal(shown, run.Service.LastInterstitialShown);
        Assert.Equal(shown ? [(AdFormat.Interstitial, "between_levels")] : [], ads.Shows);
        Assert.Equal(loadsFail ? 1 : 0, run.Backend.Named("mv_interstitial_not_ready").Length);
        if (shown)
        {
            Assert.Equal(0d, playedDuringAd);
            Assert.Equal(-80f, masterDuringAd);
            Assert.Equal(0f, run.Service.SoundManager.MasterVolume);
            // One second was run after Hidden and the timer holds 0.75 of it, so none of the four
            // seconds under the ad counted towards the next one.
            Assert.Equal(0.75f, run.Service.InterstitialTimer);
        }
        else
        {
            // Nothing interrupted play, so the timer also holds the 2 + 2 + 1 seconds run after
            // the attempt: 29 becomes 34, and 30 becomes 35.
            Assert.Equal(played + 5, run.Service.InterstitialTimer, 3);
        }
    }

    [Theory]
    [InlineData(true, new double[] { 2, 4, 8, 16, 32, 64, 64, 64 })]
    [InlineData(false, new double[] { 2, 2, 2, 2, 2, 2, 2, 2 })]
    public void InterstitialLoads_Failing_RetryAfterDoublingDelaysUpTo64sAndReportEach(bool online, double[] delays)
    {
        var run = new ServiceRun(store);
        using var _ = run;
        // The run must exist first, because the mediation stamps each load with that engine's real
        // time.
        var ads = new ScriptedMediation(() => run.Engine.Time.RealTimeSinceStartup) { FailLoads = true };
        run.WithAds(ads);
        run.Service.NetworkReachability = new Reachability(online);
        run.Started();

        // The eight expected gaps add up to 2 + 4 + 8 + 16 + 32 + 64 + 64 + 64 = 254 seconds, so
        // 260 is just long enough to see them all.
        run.Runner.RunSeconds(260);

        var attempts = ads.Loads.Select(l => l.Time).ToList();
        if (online)
        {
            var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).Take(delays.Length);
            Assert.Equal(delays, gaps);
            Assert.Equal(attempts.Count, run.Backend.Named("mv_error arg=AddService.InterstitialLoadFailed").Length);
            Assert.True(run.Service.adService!.InterstitialLoadFailCount >= 8);

            ads.FailLoads = false;
            // The next retry is at most 64 seconds away, which leaves time for the load itself to
            // finish; a success sets the failure count back to 0.
            run.Runner.RunSeconds(66);
            Assert.True(run.Service.InterstitialReady);
            Assert.Equal(0, run.Service.adService.InterstitialLoadFailCount);
        }
        else
        {
            // Offline, no load reaches the mediation. The failure count stays at 1, which holds
            // the delay at 2 seconds, yet each try is still reported: 260 / 2 gives about 130
            // reports.
            Assert.Empty(ads.Loads);
            Assert.Equal(1, run.Service.adService!.InterstitialLoadFailCount);
            Assert.Equal(2f, run.Service.adService.InterstitialLoadTimer, 3);
            Assert.InRange(run.Backend.Named("mv_error arg=AddService.InterstitialLoadFailed").Length, 129, 131);
        }
    }

    [Fact]
    public void CoTryShowInterstitial_AfterReviewTime_ReviewReplacesExactlyOneAd()
    {
        // 1199 stored seconds plus the 31 played below bring the total to 1230, past the point
        // where a review is requested. The groups are marked as assigned so that this record
        // counts as already drawn.
        store.SetString(SystemService.SaveDataKey, RecordJson.Serialize(new SystemService.SaveData(250f, false) { totalPlayTime = 1199, testGroupAssigned = true }));
        var ads = new ScriptedMediation(() => 0d);
        using var run = new ServiceRun(store).WithAds(ads);
        run.Service.ManualStart([]);
        run.Runner.RunSeconds(31);

        run.RunUntilDone(run.Service.CoTryShowInterstitial(30f, null));
        // Read before the second attempt, so the flag must have been saved by the review itself.
        var afterReview = store.GetString(SystemService.SaveDataKey);
        // No play time is added between the two attempts, yet this one shows an ad: the review
        // used up one turn without restarting the interstitial timer.
        var second = run.Service.StartRoutine(run.Service.CoTryShowInterstitial(30f, null));
        run.Runner.RunSeconds(1);

        Assert.Single(run.Backend.Named("mv_store_review"));
        Assert.Contains("\"reviewRequested\":true", afterReview, StringComparison.Ordinal);
        Assert.Equal([(AdFormat.Interstitial, (string?)null)], ads.Shows);
        Assert.True(second.IsRunning);
        ads.Raise(AdEventKind.Hidden, AdFormat.Interstitial);
        run.Runner.RunFrame();
        Assert.False(second.IsRunning);
        Assert.Single(run.Backend.Named("mv_store_review"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CoShowRewarded_Loaded_ReportsRewardAndReloadsOnlyWithoutOne(bool rewarded)
    {
        // Covers both endings of a rewarded ad. Without a reward the service loads another at
        // once, giving two loads and a ready ad; with one it stays at a single load until asked
        // again.
        var ads = new ScriptedMediation(() => 0d);
        using var run = new ServiceRun(store).WithAds(ads).Started();
        var service = run.Service.adService!;
        Assert.False(service.IsRewardedQueued);

        run.Service.LoadRewarded();
        run.Runner.RunSeconds(2);
        Assert.True(run.Service.RewardedReady);
        var routine = run.Service.StartRoutine(run.Service.CoShowRewarded());
        run.Runner.RunSeconds(1);
        Assert.True(run.Service.AdPlaying);
        if (rewarded)
        {
            // The reward has to arrive before Hidden, which ends the routine.
            ads.Raise(AdEventKind.RewardReceived, AdFormat.Rewarded);
        }

        ads.Raise(AdEventKind.Hidden, AdFormat.Rewarded);
        run.Runner.RunSeconds(2);

        Assert.False(routine.IsRunning);
        Assert.Equal(rewarded, run.Service.LastRewardedReceived);
        Assert.Equal(rewarded ? 1 : 2, ads.Loads.Count(l => l.Format == AdFormat.Rewarded));
        Assert.Equal(!rewarded, run.Service.RewardedReady);
    }

    [Fact]
    public void ShownAd_ClicksAndRevenue_ReportOneClickPerAdAndOnlyPaidRevenue()
    {
        var ads = new ScriptedMediation(() => 0d);
        using var run = new ServiceRun(store).WithAds(ads).Started();
        run.Runner.RunSeconds(31);
        run.Service.StartRoutine(run.Service.CoTryShowInterstitial(30f, null));
        run.Runner.RunFrame();

        // Two clicks on the same ad must give one event, and revenue of 0 gives none, so only the
        // 0.0025 payment reaches the reports and the attribution count.
        ads.Raise(AdEventKind.Clicked, AdFormat.Interstitial);
        ads.Raise(AdEventKind.Clicked, AdFormat.Interstitial);
        ads.Raise(AdEventKind.RevenuePaid, AdFormat.Interstitial, revenue: 0d);
        ads.Raise(AdEventKind.RevenuePaid, AdFormat.Interstitial, revenue: 0.0025);
        ads.Raise(AdEventKind.Hidden, AdFormat.Interstitial);
        run.Runner.RunFrame();

        Assert.Equal(["mv_ad_click placement=interstitial"], run.Backend.Named("mv_ad_click"));
        Assert.Equal(["mv_revenue placement=interstitial revenue=0.0025"], run.Backend.Named("mv_revenue"));
        Assert.Equal(1, run.Service.GetComponent<Morvo.HyperCasual.Reporting.AttributionWrapper>()!.TrackedAdRevenues);
    }

    [Fact]
    public void LocalCard_BetweenLevels_PausesAllAudioShowsCloseAfterOneSecondAndClosesItselfAfterThree()
    {
        using var run = new ServiceRun(store).WithAds(null);
        run.Service.ManualStart([]);
        run.Runner.RunSeconds(31);
        var local = run.Service.GetComponent<LocalAdMediation>()!;

        var routine = run.Service.StartRoutine(run.Service.CoTryShowInterstitial(30f, null));
        // The card is sampled at 0.5, 1.5 and 3.5 seconds, on either side of the close button's
        // one second and the card's own end at three.
        run.Runner.RunSeconds(0.5);
        var (pausedEarly, closeEarly) = (run.Engine.Audio.MasterPaused, local.CloseButtonShown);
        run.Runner.RunSeconds(1);
        var (shownLater, closeLater) = (local.CardShown, local.CloseButtonShown);
        run.Runner.RunSeconds(2);

        Assert.True(pausedEarly);
        Assert.False(closeEarly);
        Assert.True(shownLater);
        Assert.True(closeLater);
        Assert.False(local.CardShown);
        Assert.False(run.Engine.Audio.MasterPaused);
        Assert.False(routine.IsRunning);
        Assert.True(run.Service.LastInterstitialShown);
    }

    [Theory]
    [InlineData("the card's own close button", false)]
    [InlineData("the emergency NEXT button of a card that never ends", true)]
    public void LocalCard_TappedButton_EndsTheAdAndGivesTheScreenBack(string button, bool stuck)
    {
        using var run = new ServiceRun(store).WithAds(null);
        run.Service.ManualStart([]);
        var local = run.Service.GetComponent<LocalAdMediation>()!;
        // A stuck card does not end by itself, which leaves the emergency button as the way out.
        local.stuck = stuck;
        run.Runner.RunSeconds(31);

        var routine = run.Service.StartRoutine(run.Service.CoTryShowInterstitial(30f, null));
        // At 1.5 seconds the card's close button is already up. For a stuck card the emergency
        // button is still hidden at 4.5 seconds and must be there one second later.
        run.Runner.RunSeconds(stuck ? 4.5 : 1.5);
        Assert.False(run.Service.adService!.AnyVisible);
        run.Runner.RunSeconds(stuck ? 1 : 0);
        Button target = stuck ? run.Service.adService.emergencyNextButton! : local.CloseButton!;
        Assert.True(target.GameObject.ActiveInHierarchy, button);

        run.Tap(target.GetComponent<RectTransform>()!.ScreenCenter);
        run.Runner.RunFrame();

        Assert.False(local.CardShown);
        Assert.False(run.Engine.Audio.MasterPaused);
        Assert.False(routine.IsRunning);
        Assert.True(run.Service.LastInterstitialShown);
        Assert.False(run.Service.adService.AnyVisible);
        // Leaves time for the next interstitial to load, showing that a tapped exit does not stop
        // the cycle.
        run.Runner.RunSeconds(2);
        Assert.True(run.Service.InterstitialReady);
    }

    [Fact]
    public void NoConnectionWindow_OutageOverTolerance_BlocksBetweenLevelsUntilTheConnectionIsBack()
    {
        var network = new Reachability(false);
        using var run = new ServiceRun(store);
        run.Service.NetworkReachability = network;
        run.Started();
        run.Service.InitNoConnectionWindow(2f);
        run.Runner.RunSeconds(1.5);

        // An interval of 1e9 seconds keeps an ad from ever being due, so only the connection
        // window can hold these routines. This one starts 1.5 seconds into the outage, within the
        // tolerance of 2; the later one starts at 3.5, beyond it.
        var early = run.Service.StartRoutine(run.Service.CoTryShowInterstitial(1e9f, null));
        run.Runner.RunSeconds(2);
        var late = run.Service.StartRoutine(run.Service.CoTryShowInterstitial(1e9f, null));
        run.Runner.RunSeconds(3);
        // Captured while still offline, because both conditions are expected to be false again by
        // the final checks.
        var stillBlocked = late.IsRunning && run.Service.NoConnectionWindow!.Visible;
        network.online = true;
        run.Runner.RunSeconds(1.5);

        Assert.False(early.IsRunning);
        Assert.True(stillBlocked);
        Assert.False(run.Service.NoConnectionWindow!.Visible);
        Assert.False(late.IsRunning);
    }

    /// <summary>
    /// The field is writable so that a test can bring the connection back in the middle of a run.
    /// </summary>
    private sealed class Reachability(bool reachable) : INetworkReachability
    {
        public bool online = reachable;

        public bool IsInternetReachable => online;
    }
}
