using Slowblade.Engine.Core;

namespace Slowblade.Game.Hud;

/// <summary>Stage and wave titles; driven by the scene controller each frame.</summary>
public class WaveStageHud : Component
{
    public virtual void ManualUpdate()
    {
    }
}
