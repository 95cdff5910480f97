/*
 * Exercises the sound manager on a SoundRun with frames of 1/16 s: channel choice, fades, reserved
 * music, master volume, interruptions and the clip cache. A test issues calls, uses Settle to let
 * loads finish and playback start, then steps frames and reads the channels or the cache. A 0.5 s
 * fade takes 8 frames and silence sits at -80 dB, so a fade from 0 dB to silence drops 10 dB a
 * frame. Channel volumes are in decibels, while the engine source holds the linear value.
 */
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Tests.Sound;

public sealed class SoundManagerTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Clips fill the channels in order from 0, and the digit in a name is its length in seconds.
    /// In the first case b1 on channel 1 has the least time left, so e1 takes its place. Loops have
    /// no end to compare, so the call is refused. In the third case b1 goes back to channel 1
    /// although 2 and 3 are idle.
    /// </summary>
    [Theory]
    [InlineData("one-shots: the one ending first is taken", new[] { "a2", "b1", "c3", "d4" }, "e1", false, 1)]
    [InlineData("loops are never taken", new[] { "a2", "b1", "c3", "d4" }, "e1", true, SoundManager.NoChannel)]
    [InlineData("the same clip restarts on its channel before an idle one", new[] { "a2", "b1" }, "b1", false, 1)]
    public void PlaySe_ChannelsBusy_StealsTheVoiceEndingFirst(string situation, string[] playing, string next, bool playingLoop, int expected)
    {
        using var run = Clips(new SoundRun());
        foreach (var name in playing)
        {
            run.Manager.PlaySe(name, loop: playingLoop);
        }

        run.Settle();

        var index = run.Manager.PlaySe(next);

        Assert.True(expected == index, situation);
        if (index >= 0)
        {
            // The clip that took over needs frames of its own to load and start before the channel
            // reports it as playing.
            run.Settle();
            Assert.Equal(next, run.Manager.SeChannels[index].ClipName);
            Assert.True(run.Manager.SeChannels[index].Playing);
        }
    }

    /// <summary>
    /// Against a new level of -6, the playing levels -3, -20, -10 and -30 give channel 3, the
    /// quietest. With -3, -2, -1 and -4 even the quietest is louder than -6, so nothing is
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData("an idle channel plays", new[] { "a2", "b1", "c3" }, new float[] { 0, 0, 0 }, -6f, 3)]
    [InlineData("every channel busy with other clips: nothing", new[] { "a2", "b1", "c3", "d4" }, new float[] { 0, 0, 0, 0 }, 0f, SoundManager.NoChannel)]
    [InlineData("the quietest instance of the same clip is replaced", new[] { "e1", "e1", "e1", "e1" }, new float[] { -3, -20, -10, -30 }, -6f, 3)]
    [InlineData("no instance quieter than the new one: nothing", new[] { "e1", "e1", "e1", "e1" }, new float[] { -3, -2, -1, -4 }, -6f, SoundManager.NoChannel)]
    public void PlaySeIfLouder_Channels_ReplaceOnlyAQuieterSameSound(string situation, string[] playing, float[] volumes, float volume, int expected)
    {
        using var run = Clips(new SoundRun());
        for (var i = 0; i < playing.Length; i++)
        {
            // Without stopSame set to false, a repeated e1 would restart on its own channel
            // instead of filling all four.
            run.Manager.PlaySe(playing[i], volumes[i], stopSame: false);
        }

        run.Settle();

        Assert.True(expected == run.Manager.PlaySeIfLouder("e1", volume), situation);
    }

    /// <summary>
    /// The new track waits for fade minus overlap and plays from the frame after the wait runs out.
    /// 0.5 s is 8 frames, so it starts on frame 9; 0.5 - 0.2 = 0.3 s is 4.8 frames, over in the
    /// fifth, so it starts on frame 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 9)]
    [InlineData(0.2f, 6)]
    public void PlayBgm_WhileMusicPlays_FadesOldOutLinearlyInDbAndStartsNewAfterFadeMinusOverlap(float overlap, int startFrame)
    {
        using var run = Clips(new SoundRun());
        run.Manager.PlayBgm("m10");
        run.Settle();
        var old = run.Manager.BgmChannels[0];
        var next = run.Manager.BgmChannels[1];

        run.Manager.PlayBgm("n10", fadeOutDuration: 0.5f, overlapDuration: overlap);

        var started = -1;
        for (var frame = 1; frame <= 12; frame++)
        {
            run.Runner.RunFrame();
            // At frame 8 the old track reaches silence and its channel is released, so only the
            // falling part is compared.
            if (frame < 8)
            {
                Assert.Equal(-10f * frame, old.Volume, Tolerance);
                Assert.Equal(SoundManager.FromDecibel(-10f * frame), old.Source.Volume, Tolerance);
            }

            if (started < 0 && next.Playing)
            {
                started = frame;
            }
        }

        Assert.False(old.Busy);
        Assert.Equal(startFrame, started);
        Assert.Equal("n10", run.Manager.BgmName);
        // The faded-out track must give up its reference, because a referenced clip can't be
        // evicted from the cache.
        Assert.Equal(0, run.Manager.Clips.Find("m10")!.ReferenceCount);
    }

    [Fact]
    public void PlayBgm_FadeInToQuieterLevel_RisesLinearlyAndStopsAtItsBaseLevel()
    {
        using var run = Clips(new SoundRun());

        run.Manager.PlayBgm("m10", volume: -12f, fadeInDuration: 0.5f);
        // This frame gets the clip playing, so that the samples below begin with the first fade
        // step.
        run.Runner.RunFrame();
        var channel = run.Manager.BgmChannels[0];
        var levels = new List<float>();
        for (var frame = 0; frame < 12; frame++)
        {
            run.Runner.RunFrame();
            levels.Add(channel.Volume);
        }

        // The climb from -80 to -12 is 68 dB in 8 steps of 8.5, so the first sample is -71.5 and
        // the fourth -46. From the eighth on the level holds at -12 instead of rising to 0.
        Assert.Equal(-80f + (68f / 8f), levels[0], Tolerance);
        Assert.Equal(-80f + (68f * 4f / 8f), levels[3], Tolerance);
        Assert.All(levels.Skip(7), level => Assert.Equal(-12f, level, Tolerance));
    }

    [Fact]
    public void ReserveBgm_BehindOneShotMusic_StartsTheFrameAfterItEnds()
    {
        using var run = Clips(new SoundRun());
        run.Manager.PlayBgm("b1", loop: false);
        run.Settle();
        var current = run.Manager.BgmChannels[0];
        var reserved = run.Manager.BgmChannels[1];

        run.Manager.ReserveBgm("m10");

        var endedAt = -1;
        var startedAt = -1;
        // b1 lasts 16 frames, so 24 leave room for the handover; the bound keeps a track that
        // never starts from hanging the test.
        for (var frame = 1; frame <= 24 && startedAt < 0; frame++)
        {
            run.Runner.RunFrame();
            if (endedAt < 0 && !current.Busy)
            {
                endedAt = frame;
            }

            if (reserved.Playing)
            {
                startedAt = frame;
            }
        }

        Assert.True(endedAt > 0);
        Assert.Equal(endedAt + 1, startedAt);
        Assert.Equal("m10", run.Manager.BgmName);
    }

    [Fact]
    public void FadeMasterVolume_DownAndBack_MovesEveryOutputLinearlyInDb()
    {
        using var run = Clips(new SoundRun());
        var index = run.Manager.PlaySe("a2", volume: -6f, loop: true);
        run.Settle();
        var channel = run.Manager.SeChannels[index];

        run.Manager.FadeMasterVolume(-80f, 0.5f);
        var down = Levels(run, channel, 8);
        run.Manager.FadeMasterVolume(0f, 0.5f);
        var up = Levels(run, channel, 10);

        // The channel's level is its own -6 dB plus the master level, so it falls from -16 to -86
        // and climbs back to -6 in steps of 10 dB. Two frames more than the fade needs show that
        // it stops at its target.
        for (var k = 0; k < 8; k++)
        {
            Assert.Equal(-6f - (10f * (k + 1)), down[k], Tolerance);
            Assert.Equal(-86f + (10f * (k + 1)), up[k], Tolerance);
        }

        Assert.Equal(-6f, up[9], Tolerance);
        Assert.Equal(SoundManager.FromDecibel(-6f), channel.Source.Volume, Tolerance);
    }

    [Theory]
    [InlineData("zero duration sets the level at once", 0f, -20f)]
    [InlineData("setting the level ends a running fade", 0.5f, -30f)]
    public void MasterVolume_ZeroFadeOrDirectSet_TakesEffectAtTheNextUpdate(string situation, float duration, float expected)
    {
        using var run = Clips(new SoundRun());
        var channel = run.Manager.SeChannels[run.Manager.PlaySe("a2", loop: true)];
        run.Settle();

        run.Manager.FadeMasterVolume(-20f, duration);
        if (duration > 0f)
        {
            // One frame gets the fade under way; if it survived the direct set, the later frames
            // would pull the level away from -30.
            run.Runner.RunFrame();
            run.Manager.MasterVolume = -30f;
        }

        run.Runner.RunFrames(3);

        Assert.True(Math.Abs(expected - channel.Volume) < Tolerance, situation);
    }

    [Fact]
    public void ClipCache_OverItsSize_EvictsLeastRecentlyRequestedUnreferencedSettledClips()
    {
        using var run = new SoundRun(cacheSize: 4);
        for (var i = 0; i < 7; i++)
        {
            run.WithClip("c" + i, 1f);
        }

        // Most recent first, the requests rank c1, c4, c3, c2, c0. That is one clip too many for a
        // size of 4, but the last one, c0, is held by its playing channel, so c2 goes instead.
        var playing = run.Manager.PlaySe("c0", loop: true);
        foreach (var name in new[] { "c1", "c2", "c3", "c4", "c1" })
        {
            run.Manager.Preload(name, false);
        }

        // After one frame the loads haven't settled, and unsettled clips aren't evicted, so all
        // five remain.
        run.Runner.RunFrame();
        Assert.Equal(5, run.Manager.Clips.Count);

        run.Runner.RunFrame();
        Assert.Equal(["c1", "c4", "c3", "c0"], run.Manager.Clips.RankedNames);
        Assert.Equal(1, run.Manager.Clips.Find("c0")!.ReferenceCount);

        // Stopping c0 drops its reference. Two new requests make six clips, so the last two in the
        // ranking, c3 and c0, are evicted.
        run.Manager.StopSe(playing);
        run.Manager.Preload("c5", false);
        run.Manager.Preload("c6", false);
        run.Settle();

        Assert.Null(run.Manager.Clips.Find("c0"));
        Assert.Null(run.Manager.Clips.Find("c3"));
        Assert.Equal(["c6", "c5", "c1", "c4"], run.Manager.Clips.RankedNames);
    }

    [Fact]
    public void ClipCache_ThirtyThirdDistinctClip_EvictsTheLeastRecentlyRequested()
    {
        using var run = new SoundRun();
        for (var i = 0; i <= 32; i++)
        {
            run.WithClip("c" + i, 0.5f);
            run.Manager.Preload("c" + i, false);
            if (i == 31)
            {
                // Requesting c0 again moves it to the front, so c1 is the oldest request when the
                // 33rd clip, c32, arrives.
                run.Manager.Preload("c0", false);
            }
        }

        run.Settle();

        Assert.Equal(32, run.Manager.Clips.Count);
        Assert.Null(run.Manager.Clips.Find("c1"));
        Assert.NotNull(run.Manager.Clips.Find("c0"));
    }

    [Fact]
    public void PlaySe_ClipFailsToLoad_LogsOnceLeavesChannelIdleAndLaterReturnsNoChannel()
    {
        using var run = Clips(new SoundRun());

        // The failure isn't known yet when this call returns, so it still gets channel 0. The
        // failed entry stays in the cache unreferenced, and the second call is refused without
        // another log entry.
        var first = run.Manager.PlaySe("missing");
        run.Settle();
        var again = run.Manager.PlaySe("missing");
        run.Settle();

        Assert.Equal(0, first);
        Assert.Equal(SoundManager.NoChannel, again);
        Assert.False(run.Manager.SeChannels[0].Busy);
        Assert.Equal(0, run.Manager.Clips.Find("missing")!.ReferenceCount);
        var logged = Assert.Single(run.LogSink.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("can't load asset name=missing", logged.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Outputs_StoppedFromOutside_LoopResumesAtItsPositionAndOneShotIsReleased()
    {
        using var run = Clips(new SoundRun());
        var loop = run.Manager.SeChannels[run.Manager.PlaySe("c3", loop: true)];
        var oneShot = run.Manager.SeChannels[run.Manager.PlaySe("d4")];
        run.Runner.RunFrames(8);
        var position = loop.Time;

        // Stops the outputs behind the manager's back. The next update must tell a loop, which it
        // resumes where it was, from a one-shot, which it treats as finished.
        run.Engine.Audio.InterruptAll();
        run.Runner.RunFrame();

        Assert.True(loop.Playing);
        Assert.True(loop.Source.IsPlaying);
        Assert.InRange(loop.Time, position, position + 0.2f);
        Assert.False(oneShot.Busy);
        Assert.Equal(0, run.Manager.Clips.Find("d4")!.ReferenceCount);
    }

    [Fact]
    public void StopSe_FadeFromBelowSilenceOrZeroDuration_NeverRisesAndStops()
    {
        using var run = Clips(new SoundRun());
        // -90 dB is already below the -80 dB where fades end, so fading would make it louder; the
        // channel stops at the next update instead, without waiting 0.5 s.
        var quiet = run.Manager.SeChannels[run.Manager.PlaySe("a2", volume: -90f, loop: true)];
        var loud = run.Manager.SeChannels[run.Manager.PlaySe("b1", loop: true)];
        run.Settle();

        run.Manager.StopSe("a2", 0.5f);
        run.Manager.StopSe("b1", 0f);
        run.Runner.RunFrame();

        Assert.False(quiet.Busy);
        Assert.False(loud.Busy);
        Assert.True(quiet.Volume <= -80f);
    }

    private static SoundRun Clips(SoundRun run)
        => run.WithClip("a2", 2f).WithClip("b1", 1f).WithClip("c3", 3f).WithClip("d4", 4f).WithClip("e1", 1f).WithClip("m10", 10f).WithClip("n10", 10f);

    /// <summary>
    /// Each sample is taken after its frame, so the first entry already contains one step of a
    /// fade.
    /// </summary>
    private static float[] Levels(SoundRun run, SoundManager.Channel channel, int frames)
    {
        var levels = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            run.Runner.RunFrame();
            levels[i] = channel.Volume;
        }

        return levels;
    }
}
