using Morvo.HyperCasual.Reporting;

namespace Morvo.HyperCasual.Tests.Support;

/// <summary>The test assembly's key provider: an interstitial and a rewarded unit, no banner.</summary>
public sealed class TestAdKeys : AdKeys
{
    public override string? InterstitialAdUnitId => "test-interstitial";
    public override string? RewardedAdUnitId => "test-rewarded";
}
