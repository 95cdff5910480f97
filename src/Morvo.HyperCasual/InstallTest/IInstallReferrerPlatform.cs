namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// The platform's install-referrer service. <see cref="StartConnection"/> is answered later, on
/// the main thread, through the listener; any call may throw.
/// </summary>
public interface IInstallReferrerPlatform
{
    void StartConnection(InstallReferrerWrapper.Listener listener);

    /// <summary>The referrer details once connected with response 0, or none.</summary>
    InstallReferrerDetails? GetInstallReferrer();

    void EndConnection();
}

/// <summary>What the install-referrer service reports about the install.</summary>
public sealed record InstallReferrerDetails(string InstallReferrer, long ReferrerClickTimestampSeconds, long InstallBeginTimestampSeconds);

/// <summary>
/// A desktop install has no store referrer: the service answers "feature not supported" (2) on
/// the next frame, so no event is sent and the next start asks again.
/// </summary>
public sealed class DesktopInstallReferrerPlatform(Slowblade.Engine.Routines.MainThreadDispatcher dispatcher) : IInstallReferrerPlatform
{
    public const int FeatureNotSupported = 2;

    public void StartConnection(InstallReferrerWrapper.Listener listener) => dispatcher.Post(() => listener.OnInstallReferrerSetupFinished(FeatureNotSupported));

    public InstallReferrerDetails? GetInstallReferrer() => null;

    public void EndConnection()
    {
    }
}
