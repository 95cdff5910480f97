using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Game.TimeControl;

/// <summary>A level's hit-stop duration with an event for effects bound in the level template.</summary>
public sealed class HitStopController : Component
{
    /// <summary>Real seconds of each hit stop.</summary>
    public float hitStopDuration = 0.06f;

    /// <summary>Effects to run at the hit point.</summary>
    public Action<Vector3>? onHit;

    public void Trigger(Vector3 hitPoint)
    {
        onHit?.Invoke(hitPoint);
        TimeManager.Instance.RequestHitStop(hitStopDuration);
    }
}
