using Morvo.HyperCasual.Reporting;
using Slowblade.Engine.Core;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    private float levelTime;
    private int levelFrames;
    private float levelSpikePowKSum;
    private double lastSendTotalPlayTime;
    private bool attributionSent;

    /// <summary>Exponentially decaying frame-spike indicator.</summary>
    public float Spike { get; private set; }

    /// <summary>Seconds of the current level: unscaled, clamped frame time, not counted while an ad plays.</summary>
    public float LevelTime => levelTime;

    /// <summary>Frames counted in the current level.</summary>
    public int LevelFrames => levelFrames;

    /// <summary>
    /// Per-frame work, after <see cref="ManualStart"/>. The argument is not used: the service
    /// measures its own unscaled frame time, so slow motion and pauses never shorten play time.
    /// Allocates only when it queues an event.
    /// </summary>
    public void ManualUpdate(float deltaTime)
    {
        var time = Engine.Time;
        var frameTime = time.UnscaledDeltaTime;
        var spike = FrameSpikeTerm(frameTime);
        Spike = spike + (Spike * (1f - Math.Clamp(spikeDecay, 0f, 1f)));
        var dt = MathF.Min(frameTime, time.MaximumDeltaTime);
        soundManager?.ManualUpdate(dt);

        if (!AdPlaying)
        {
            CountPlayTime(dt);
            var before = levelTime;
            levelTime += dt;
            levelFrames++;
            if (before < resolutionSettings.resolutionUpdateTimeThreshold && levelTime >= resolutionSettings.resolutionUpdateTimeThreshold)
            {
                TryChangeResolution(AverageFrameTime() * 1000f, downOnly: true);
            }

            interstitialTimer += dt;
            levelSpikePowKSum += spike;
        }

        if (adService.IsAlive())
        {
            adService.ManualUpdate();
        }

        analytics?.TrySend();
        if (noConnectionWindow.IsAlive())
        {
            noConnectionWindow.ManualUpdate(dt);
        }

        UpdateDebug(frameTime);

        if (!attributionSent && attribution?.Attribution is { } known)
        {
            attributionSent = true;
            SendAttributionEvent(known);
        }
    }

    private void SendAttributionEvent(AttributionWrapper.AttributionInfo info)
    {
        analytics?.AddEvent(
            "mv_attribution",
            new Analytics.Param("attr_ad_id", info.AdId),
            new Analytics.Param("attr_network", info.Network),
            new Analytics.Param("attr_ad_group", info.AdGroup),
            new Analytics.Param("attr_campaign", info.Campaign),
            new Analytics.Param("attr_creative", info.Creative),
            new Analytics.Param("attr_click_label", info.ClickLabel),
            new Analytics.Param("attr_tracker_name", info.TrackerName),
            new Analytics.Param("attr_tracker_token", info.TrackerToken),
            new Analytics.Param("attr_cost_type", info.CostType),
            new Analytics.Param("attr_cost_amount", info.CostAmount ?? 0d),
            new Analytics.Param("attr_cost_currency", info.CostCurrency),
            new Analytics.Param("attr_fb_install_referrer", info.FbInstallReferrer));
        Engine.Log.Info(info.ToString(), this);
    }

    private void CountPlayTime(float dt)
    {
        var data = CurrentSaveData;
        data.totalPlayTime += dt;
        if (data.totalPlayTime >= lastSendTotalPlayTime + engagementIntervalSeconds)
        {
            analytics?.AddEvent("mv_engagement", new Analytics.Param("total_play_time", data.totalPlayTime));
            lastSendTotalPlayTime = data.totalPlayTime;
        }
    }

    /// <summary>
    /// |t − target|^k. The magnitude keeps a fractional k from turning a fast frame into NaN; for
    /// the even default k it is the plain power.
    /// </summary>
    private float FrameSpikeTerm(float frameTime)
    {
        var rate = Engine.Time.TargetFrameRate > 0 ? Engine.Time.TargetFrameRate : Engine.Application.RefreshRate;
        return MathF.Pow(MathF.Abs(frameTime - (1f / rate)), spikePowK);
    }

    /// <summary>0 with no frame counted, −1 when the level saw an application pause, else the k-th-power mean deviation in seconds.</summary>
    private float FrameSpike()
    {
        if (levelFrames <= 0)
        {
            return 0f;
        }

        if (levelSpikePowKSum < 0f)
        {
            return -1f;
        }

        return MathF.Pow(levelSpikePowKSum / levelFrames, 1f / spikePowK);
    }

    private float AverageFrameTime() => levelFrames > 0 ? levelTime / levelFrames : 0f;
}
