/*
 * Tells which callback an AdEvent carries; AdService switches on it.
 */
namespace Morvo.HyperCasual.Ads;

public enum AdEventKind
{
    Loaded,
    LoadFailed,
    DisplayFailed,
    Hidden,
    Clicked,
    RevenuePaid,
    RewardReceived,
}
