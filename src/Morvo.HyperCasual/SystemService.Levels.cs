using Morvo.HyperCasual.Reporting;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    private bool hasLevelEndFrameStatsSnapshot;
    private float levelEndAvgFrameTimeSnapshot;
    private float levelEndFrameSpikeSnapshot;

    /// <summary>
    /// A level begins: resets the level counters, queues the level-start event when
    /// <paramref name="sendEvent"/>, and always saves. The opaque and depth texture requests are
    /// for a render pipeline that needs them; this renderer needs neither.
    /// </summary>
    public void OnLevelStart(string? levelName, bool sendEvent, bool enableOpaqueTexture = false, bool enableDepthTexture = false)
    {
        if (levelTime >= resolutionSettings.resolutionUpdateTimeThreshold)
        {
            TryChangeResolution(AverageFrameTime() * 1000f, downOnly: false);
        }

        levelTime = 0f;
        levelFrames = 0;
        levelSpikePowKSum = 0f;
        hasLevelEndFrameStatsSnapshot = false;
        if (sendEvent)
        {
            var playTime = CurrentSaveData.totalPlayTime;
            Analytics.AddEvent(Analytics.EventType.LevelStart, string.IsNullOrEmpty(levelName)
                ? [new Analytics.Param("total_play_time", playTime)]
                : [new Analytics.Param("level_name", levelName), new Analytics.Param("total_play_time", playTime)]);
            lastSendTotalPlayTime = playTime;
        }

        Save();
    }

    /// <summary>Freezes the average frame time and the frame spike at the moment of the clear, for <see cref="OnLevelEnd"/>.</summary>
    public void SnapshotLevelFrameStats()
    {
        levelEndAvgFrameTimeSnapshot = AverageFrameTime();
        levelEndFrameSpikeSnapshot = FrameSpike();
        hasLevelEndFrameStatsSnapshot = true;
    }

    /// <summary>
    /// The level was cleared. "level_time" is this attempt's time plus
    /// <paramref name="extraLevelTime"/>, the seconds of earlier failed attempts that only the
    /// caller knows. The level counters keep running until the next <see cref="OnLevelStart"/>.
    /// </summary>
    public void OnLevelEnd(string? levelName, bool sendEvent, float extraLevelTime = 0f)
    {
        var averageFrameTime = hasLevelEndFrameStatsSnapshot ? levelEndAvgFrameTimeSnapshot : AverageFrameTime();
        var frameSpike = hasLevelEndFrameStatsSnapshot ? levelEndFrameSpikeSnapshot : FrameSpike();
        hasLevelEndFrameStatsSnapshot = false;
        if (!sendEvent)
        {
            return;
        }

        var playTime = CurrentSaveData.totalPlayTime;
        var parameters = new List<Analytics.Param>(6);
        if (!string.IsNullOrEmpty(levelName))
        {
            parameters.Add(new Analytics.Param("level_name", levelName));
        }

        parameters.Add(new Analytics.Param("level_time", levelTime + extraLevelTime));
        parameters.Add(new Analytics.Param("avg_frame_time", averageFrameTime));
        parameters.Add(new Analytics.Param("total_play_time", playTime));
        parameters.Add(new Analytics.Param("frame_spike", frameSpike));
        parameters.Add(new Analytics.Param("success", 1L));
        Analytics.AddEvent(Analytics.EventType.LevelEnd, parameters.ToArray());
        lastSendTotalPlayTime = playTime;
    }

    /// <summary>The level was failed; neither resets the level time nor saves.</summary>
    public void OnLevelFail(bool sendEvent)
    {
        if (SendAttemptEvent("mv_level_fail", sendEvent))
        {
            lastSendTotalPlayTime = CurrentSaveData.totalPlayTime;
        }
    }

    /// <summary>An already-played level was cleared again.</summary>
    public void OnPastLevelEnd(bool sendEvent)
    {
        if (SendAttemptEvent("mv_past_level_end", sendEvent))
        {
            lastSendTotalPlayTime = CurrentSaveData.totalPlayTime;
        }
    }

    /// <summary>An already-played level was failed again; unlike the others it does not restart the engagement interval.</summary>
    public void OnPastLevelFail(bool sendEvent) => SendAttemptEvent("mv_past_level_fail", sendEvent);

    private bool SendAttemptEvent(string name, bool sendEvent)
    {
        var frameSpike = FrameSpike();
        if (!sendEvent)
        {
            return false;
        }

        Analytics.AddEvent(
            name,
            new Analytics.Param("level_time", levelTime),
            new Analytics.Param("avg_frame_time", AverageFrameTime()),
            new Analytics.Param("total_play_time", CurrentSaveData.totalPlayTime),
            new Analytics.Param("frame_spike", frameSpike));
        return true;
    }
}
