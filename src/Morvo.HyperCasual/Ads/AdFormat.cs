/*
 * Picks the ad unit and placement name used by AdService.
 */
namespace Morvo.HyperCasual.Ads;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
