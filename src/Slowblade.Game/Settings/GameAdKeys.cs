using Morvo.HyperCasual.Reporting;

namespace Slowblade.Game.Settings;

/// <summary>The game's key provider. The desktop build has no attribution or ad network, so every key is empty.</summary>
public sealed class GameAdKeys : AdKeys
{
}
