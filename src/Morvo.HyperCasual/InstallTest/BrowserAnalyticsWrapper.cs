using Slowblade.Engine.Core;

namespace Morvo.HyperCasual.InstallTest;

/// <summary>
/// The browser build's analytics adapter, which hands level and engagement events to the page
/// hosting the game. The desktop has no page, so every call does nothing; the kit still reports
/// the same events itself.
/// </summary>
public sealed class BrowserAnalyticsWrapper : Component
{
    /// <summary>Whether a hosting page takes the events; never on the desktop.</summary>
    public bool Available => false;

    public void OnLevelStart()
    {
    }

    public void OnLevelEnd()
    {
    }

    public void OnLevelLoop()
    {
    }

    public void OnUpdateEngagament()
    {
    }
}
