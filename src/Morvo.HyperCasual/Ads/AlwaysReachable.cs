namespace Morvo.HyperCasual.Ads;

/// <summary>The desktop build's reachability: the local stand-ins need no network, so it is always there.</summary>
public sealed class AlwaysReachable : INetworkReachability
{
    public static AlwaysReachable Instance { get; } = new();

    public bool IsInternetReachable => true;
}
