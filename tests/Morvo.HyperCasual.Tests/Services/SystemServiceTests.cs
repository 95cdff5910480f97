/*
 * Pins what the system service sends, saves and logs over a session: first open, engagement
 * intervals, level events, exceptions, interstitial cadence and the save reset. Each test drives a
 * ServiceRun by frames of 0.25 s and then reads the recording back end, the log sink or the
 * in-memory store. Started already runs one frame, so play time in tests that use it begins at
 * 0.25 s; tests that need an exact start or their own A/B entries call ManualStart themselves.
 * Where an event string is compared whole, parameter order and number format are part of the
 * checked behaviour.
 */
using Morvo.HyperCasual.Tests.Support;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Storage;

namespace Morvo.HyperCasual.Tests.Services;

public sealed class SystemServiceTests
{
    /// <summary>
    /// The test framework builds a new instance of the class for each case, so cases don't share
    /// this store; runs inside one test can, which is how a restart is simulated.
    /// </summary>
    private readonly MemorySaveStore store = new();

    [Fact]
    public void ManualStart_TwoStartsOnOneStore_SendsFirstOpenOnceAndFirst()
    {
        using (var first = new ServiceRun(store))
        {
            first.Service.ManualStart([AbTestEntry.CreateBool(0, "Flag", AbTestEntry.RequiredFeature.None)]);
            first.Service.OnLevelStart("L1", sendEvent: true);

            // Events raised before the back end is ready are held: the first frame sends nothing,
            // the second sends both, with the first open ahead of the level start.
            first.Runner.RunFrame();
            Assert.Empty(first.Backend.Events);
            first.Runner.RunFrame();

            Assert.Equal(2, first.Backend.Events.Count);
            Assert.StartsWith("mv_first_open install_time=", first.Backend.Events[0], StringComparison.Ordinal);
            Assert.NotEqual("mv_first_open install_time=0", first.Backend.Events[0]);
            Assert.StartsWith("level_start level_name=L1", first.Backend.Events[1], StringComparison.Ordinal);
            Assert.NotEqual("", first.Service.CurrentSaveData.firstOpenTime);
            Assert.Equal([("test_group_0", first.Service.CurrentSaveData.testGroupValues[0])], first.Backend.UserProperties);
        }

        // The first run is disposed by now, so only what it left in the store can keep this start
        // from sending a first open again.
        using var second = new ServiceRun(store).Started();
        Assert.Empty(second.Backend.Named("mv_first_open"));
    }

    [Theory]
    [InlineData(0d, 29.5, new double[0])]
    [InlineData(0d, 60.5, new[] { 30d, 60d })]
    [InlineData(1000d, 29.5, new double[0])]
    [InlineData(1000d, 30.5, new[] { 1030d })]
    public void ManualUpdate_PlayTime_SendsEngagementEveryIntervalFromLoadedTime(double storedPlayTime, double seconds, double[] expected)
    {
        // The record goes straight into the store so that the start loads it like an earlier
        // session's. With 1000 s stored, the next event is due at 1030, not at the next multiple
        // of 30, which is 1020.
        store.SetString(SystemService.SaveDataKey, RecordJson.Serialize(new SystemService.SaveData(250f, false) { totalPlayTime = storedPlayTime, testGroupAssigned = true }));
        using var run = new ServiceRun(store);
        // ManualStart is used without the extra frame of Started, so the play time added equals
        // the seconds run below.
        run.Service.ManualStart([]);

        run.Runner.RunSeconds(seconds);

        var sent = Array.ConvertAll(expected, t => "mv_engagement total_play_time=" + t.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(sent, run.Backend.Named("mv_engagement"));
    }

    [Theory]
    [InlineData("start", 0)]
    [InlineData("end", 0)]
    [InlineData("fail", 0)]
    [InlineData("past end", 0)]
    [InlineData("past fail", 1)]
    public void LevelEvent_MidInterval_RestartsEngagementIntervalExceptPastFail(string levelEvent, int engagements)
    {
        using var run = new ServiceRun(store).Started();
        // 20 s before the level event and 15 s after it make 35 s: an interval left running passes
        // 30 s and sends one engagement, while a restarted one has reached only 15 s.
        run.Runner.RunSeconds(20);

        var service = run.Service;
        switch (levelEvent)
        {
            case "start": service.OnLevelStart("L", sendEvent: true); break;
            case "end": service.OnLevelEnd("L", sendEvent: true); break;
            case "fail": service.OnLevelFail(sendEvent: true); break;
            case "past end": service.OnPastLevelEnd(sendEvent: true); break;
            default: service.OnPastLevelFail(sendEvent: true); break;
        }

        run.Runner.RunSeconds(15);

        Assert.Equal(engagements, run.Backend.Named("mv_engagement").Length);
    }

    [Fact]
    public void LevelEvents_FailThenClear_ReportAttemptTimesAndFrozenFrameStats()
    {
        using var run = new ServiceRun(store).Started();
        var service = run.Service;
        service.OnLevelStart("Level_003", sendEvent: true);
        // Eight frames of 0.25 s give a level time of 2, and the frame already run by Started
        // brings the total to 2.25.
        run.Runner.RunSeconds(2);
        service.OnLevelFail(sendEvent: true);

        Assert.Equal(2f, service.LevelTime);
        Assert.Equal("mv_level_fail level_time=2 avg_frame_time=0.25 total_play_time=2.25 frame_spike=0.2333", run.Backend.Events[^1]);

        service.OnLevelStart("Level_003", sendEvent: true);
        Assert.Equal(0f, service.LevelTime);
        run.Runner.RunSeconds(3);
        // Freezes the frame statistics, so the shorter frames that follow count as time only.
        // Unfrozen, 12 frames of 0.25 s and 8 of 0.125 s would average 4 / 20 = 0.2 instead of
        // 0.25.
        service.SnapshotLevelFrameStats();
        run.Runner.FrameTime = 0.125;
        run.Runner.RunSeconds(1);
        // The extra 2 s go into the reported level time (4 + 2 = 6) but not into the total play
        // time (2.25 + 4 = 6.25), and LevelTime itself stays at 4.
        service.OnLevelEnd("Level_003", sendEvent: true, extraLevelTime: 2f);

        Assert.Equal(
            "level_end level_name=Level_003 level_time=6 avg_frame_time=0.25 total_play_time=6.25 frame_spike=0.2333 success=1",
            run.Backend.Events[^1]);
        Assert.Equal(4f, service.LevelTime);
    }

    /// <summary>
    /// A level that fails before its first frame has nothing to average and reports zeros. A pause
    /// during the level turns frame_spike into -1, while the level time still adds up to its two
    /// frames.
    /// </summary>
    [Theory]
    [InlineData("no frames", "level_time=0 avg_frame_time=0 total_play_time=0.25 frame_spike=0")]
    [InlineData("paused", "level_time=0.5 avg_frame_time=0.25 total_play_time=0.75 frame_spike=-1")]
    public void OnLevelFail_EdgeLevels_ReportNeutralOrPausedStats(string level, string expected)
    {
        using var run = new ServiceRun(store).Started();
        run.Service.OnLevelStart(null, sendEvent: false);
        if (level == "paused")
        {
            run.Runner.RunFrame();
            run.Engine.Application.SetPaused(true);
            run.Engine.Application.SetPaused(false);
            run.Runner.RunFrame();
        }

        run.Service.OnLevelFail(sendEvent: true);

        Assert.Equal("mv_level_fail " + expected, run.Backend.Events[^1]);
    }

    [Fact]
    public void OnLevelStart_WithoutName_LeavesOutLevelNameAndSaves()
    {
        using var run = new ServiceRun(store).Started();
        // Taken after the start, so that only the save made by OnLevelStart is counted.
        var flushes = store.FlushCount;

        run.Service.OnLevelStart("", sendEvent: true);

        Assert.Equal("level_start total_play_time=0.25", run.Backend.Events[^1]);
        Assert.Equal(flushes + 1, store.FlushCount);
    }

    [Fact]
    public void ExceptionLogged_TwelveLineTrace_SendsOneEventWithEightPiecesWithoutReentry()
    {
        using var run = new ServiceRun(store).Started();
        var errorsBefore = run.LogSink.Count(LogLevel.Error);
        var trace = string.Join("\n", Enumerable.Range(1, 12).Select(i => "  at Frame" + i + "()"));

        run.Engine.Log.Exception(new TracedException(trace));

        var sent = Assert.Single(run.Backend.Named("mv_exception"));
        Assert.StartsWith("mv_exception message=TracedException: boom trace1=  at Frame1() trace2=", sent, StringComparison.Ordinal);
        Assert.EndsWith("trace8=  at Frame8()\n  at Frame9()\n  at Frame10()\n  at Frame11()\n  at Frame12()", sent, StringComparison.Ordinal);
        Assert.Contains("trace7=  at Frame7() trace8", sent, StringComparison.Ordinal);
        // Sending logs an error of its own, which becomes LastError. It must not be reported in
        // turn: the single event above and the one added error entry show that the chain ends
        // there.
        Assert.StartsWith("SystemService: sending the error to the analytics back end: TracedException: boom\n\ttrace1:   at Frame1()\n", run.Service.LastError, StringComparison.Ordinal);
        Assert.Equal(errorsBefore + 1, run.LogSink.Count(LogLevel.Error));
    }

    /// <summary>
    /// A plain error updates LastError but sends nothing, unlike a logged exception.
    /// </summary>
    [Fact]
    public void ErrorLogged_SetsLastErrorWithoutEvent()
    {
        using var run = new ServiceRun(store).Started();
        var before = run.Backend.Events.Count;

        run.Engine.Log.Error("disk full");

        Assert.Equal("disk full", run.Service.LastError);
        Assert.Equal(before, run.Backend.Events.Count);
    }

    /// <summary>
    /// The interval is inclusive: 30 s played meets 30 s, 29 s doesn't. No ad service is set up, so
    /// the routine ends within StartRoutine and the timer keeps its value, which leaves a due
    /// interstitial still due.
    /// </summary>
    [Theory]
    [InlineData(29f, 30f, false)]
    [InlineData(30f, 30f, true)]
    public void CoTryShowInterstitial_Cadence_OffersOnlyWhenDueAndKeepsTimerWithoutAds(float played, float interval, bool due)
    {
        using var run = new ServiceRun(store).Started();
        // Clears the time counted during the frame in Started, so that the timer equals the
        // seconds played.
        run.Service.ResetInterstitialTimer();
        run.Runner.RunSeconds(played);

        var routine = run.Service.StartRoutine(run.Service.CoTryShowInterstitial(interval, null));

        Assert.False(routine.IsRunning);
        Assert.False(run.Service.LastInterstitialShown);
        Assert.Equal(played, run.Service.InterstitialTimer);
        Assert.Equal(due, run.Service.WillShowInterstitial(interval, 0f));
    }

    [Fact]
    public void ResetSaveData_AfterStart_DrawsNewGroupsThenRefusesEverySave()
    {
        using var run = new ServiceRun(store);
        var draws = 0;
        // Hands out 0, then 1, so that a group drawn at the reset can be told from the one drawn
        // at the start. It has to be set before ManualStart, which assigns the first groups.
        run.Service.GroupDraw = _ => draws++ % 2;
        run.Service.ManualStart([AbTestEntry.CreateBool(0, "Flag", AbTestEntry.RequiredFeature.None)]);
        run.Service.CurrentSaveData.totalPlayTime = 500;
        Assert.True(run.Service.Save());

        run.Service.ResetSaveData();
        var stored = store.GetString(SystemService.SaveDataKey);
        // A level start is a point where the service saves, so the unchanged record below shows
        // that the running session can't write over the freshly reset data.
        run.Service.OnLevelStart("L", sendEvent: false);

        Assert.Contains("\"testGroupValues\":[\"Flag_off\"]", stored, StringComparison.Ordinal);
        Assert.Contains("\"totalPlayTime\":0,", stored, StringComparison.Ordinal);
        Assert.False(run.Service.Save());
        Assert.Equal(stored, store.GetString(SystemService.SaveDataKey));
    }

    [Fact]
    public void ResetSaveData_BeforeStart_IsRefused()
    {
        using var run = new ServiceRun(store);

        // Without entries from ManualStart there are no groups to draw, so the reset writes
        // nothing and logs why.
        run.Service.ResetSaveData();

        Assert.False(store.Has(SystemService.SaveDataKey));
        Assert.Contains(run.LogSink.Entries, e => e.Message == "No AB TestEntries Set. ResetSaveData() is ignored.");
    }

    /// <summary>
    /// An exception that was never thrown has no stack trace, so this one supplies a chosen text.
    /// </summary>
    private sealed class TracedException(string trace) : Exception("boom")
    {
        public override string StackTrace => trace;
    }
}
