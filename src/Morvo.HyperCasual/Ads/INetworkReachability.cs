namespace Morvo.HyperCasual.Ads;

/// <summary>Whether the internet can be reached, as the platform reports it.</summary>
public interface INetworkReachability
{
    bool IsInternetReachable { get; }
}
