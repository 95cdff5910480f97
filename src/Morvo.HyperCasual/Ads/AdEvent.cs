namespace Morvo.HyperCasual.Ads;

/// <summary>
/// One callback of the ad-mediation SDK: what happened to which ad unit, with the ad's network,
/// placement and revenue in US dollars, or the error code of a failure.
/// </summary>
public readonly record struct AdEvent(AdEventKind Kind, AdFormat Format, string AdUnitId, string? NetworkName = null, string? Placement = null, double Revenue = 0d, int ErrorCode = 0);
