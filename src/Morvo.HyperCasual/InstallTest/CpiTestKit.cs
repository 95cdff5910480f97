using Slowblade.Engine.Core;

namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// The install-test kit that receives events by name when no analytics back end is ready. Without
/// deployment settings (server address and key, kept outside the repository) nothing is posted; an
/// event that would have gone out is logged by name only.
/// </summary>
public sealed class CpiTestKit : Component
{
    public void SendEvent(string eventName)
        => Engine.Log.Info("CpiTestKit: no install-test server configured; \"" + eventName + "\" not posted.", this);
}
