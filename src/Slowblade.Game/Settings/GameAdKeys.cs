using Morvo.HyperCasual.Reporting;

namespace Slowblade.Game.Settings;

/// <summary>
/// The game's key provider. The desktop build has no attribution SDK and no ad network: the two
/// full-screen units name the local placeholder network's cards, and there is no banner, which
/// would cover the bottom of the play field.
/// </summary>
public sealed class GameAdKeys : AdKeys
{
    public override string? InterstitialAdUnitId => "local-interstitial";

    public override string? RewardedAdUnitId => "local-rewarded";
}
