namespace Morvo.HyperCasual.InstallTest;

/// <summary>How install-test events travel.</summary>
public interface IInstallTestTransport
{
    /// <summary>Posts one event body; <paramref name="done"/> runs on the main thread with success and, on failure, an error text. Never throws.</summary>
    void Post(InstallTestDeployment deployment, byte[] utf8JsonBody, Action<bool, string> done);
}
