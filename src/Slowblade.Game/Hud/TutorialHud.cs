using Slowblade.Engine.Core;

namespace Slowblade.Game.Hud;

/// <summary>The first level's tutorial overlay; driven by the scene controller each frame on real time.</summary>
public class TutorialHud : Component
{
    public bool ActiveForLevel { get; private set; }

    public virtual void SetActiveForLevel(bool showOnThisLevel) => ActiveForLevel = showOnThisLevel;

    public virtual void ManualUpdate(float unscaledDeltaTime, int pendingKnifeCount)
    {
    }
}
