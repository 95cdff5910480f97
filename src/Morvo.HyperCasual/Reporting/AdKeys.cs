using System.Reflection;
using Slowblade.Engine.Logging;

namespace Morvo.HyperCasual.Reporting;

/// <summary>
/// Key provider of the attribution app token and the ad-unit identifiers. The base class has none;
/// a product derives its own, supplied as build configuration.
/// </summary>
public class AdKeys
{
    public virtual string? AttributionAppToken => null;
    public virtual string? InterstitialAdUnitId => null;
    public virtual string? RewardedAdUnitId => null;
    public virtual string? BannerAdUnitId => null;

    /// <summary>
    /// A new instance of the first concrete class derived from <see cref="AdKeys"/> in
    /// <paramref name="gameAssembly"/> (only there: a test double elsewhere must never be picked
    /// up), else, logged, the base class with no keys.
    /// </summary>
    public static AdKeys Instantiate(Assembly? gameAssembly, Logger log)
    {
        if (gameAssembly is not null)
        {
            foreach (var type in gameAssembly.GetTypes())
            {
                if (type.IsSubclassOf(typeof(AdKeys)) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    return (AdKeys)Activator.CreateInstance(type)!;
                }
            }
        }

        log.Error(nameof(AdKeys) + " の派生クラスが見当たりません。");
        return new AdKeys();
    }
}
