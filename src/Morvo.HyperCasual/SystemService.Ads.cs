using System.Collections;

namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    private float interstitialTimer;
    private bool interstitialNoticeLogged;

    /// <summary>Seconds of play since the last shown interstitial; not counted while an ad plays.</summary>
    public float InterstitialTimer => interstitialTimer;

    /// <summary>Whether the last interstitial attempt showed an ad.</summary>
    public bool LastInterstitialShown { get; private set; }

    /// <summary>Whether an interstitial is due within <paramref name="additionalTime"/> more seconds of play.</summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    /// <summary>
    /// Routine the level cycle waits on between levels: an interstitial is offered only when
    /// <paramref name="interval"/> seconds of play have passed since the last one shown. No ad
    /// service is attached in this build, so a due offer ends without an ad: the timer keeps
    /// running and <see cref="LastInterstitialShown"/> stays false.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement)
    {
        LastInterstitialShown = false;
        if (interstitialTimer < interval)
        {
            yield break;
        }

        // Said once: without an ad service every later offer is the same non-event.
        if (!interstitialNoticeLogged)
        {
            interstitialNoticeLogged = true;
            Engine.Log.Info("SystemService: an interstitial is due (" + (placement ?? "no placement") + "), but this build has no ad service; later offers are not logged.", this);
        }
    }
}
