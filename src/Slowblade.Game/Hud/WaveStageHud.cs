using Slowblade.Engine.Core;

namespace Slowblade.Game.Hud;

/// <summary>Stage and wave titles; driven by the scene controller each frame.</summary>
public class WaveStageHud : Component
{
    /// <summary>The title last shown, none once hidden.</summary>
    public string? ShownMessage { get; private set; }

    public virtual void ShowStageEntry(string message) => ShownMessage = message;

    public virtual void ManualUpdate()
    {
    }

    public virtual void HideImmediate() => ShownMessage = null;
}
