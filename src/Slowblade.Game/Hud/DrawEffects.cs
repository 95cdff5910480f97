using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Hud;

/// <summary>The trace effects under the finger: the glowing trail and a flash at each placed knife. Driven by the player each frame.</summary>
public class DrawEffects : Component
{
    public int UpdateCount { get; private set; }

    public int SpawnedCount { get; private set; }

    public virtual void Init(Camera? cam)
    {
    }

    /// <summary>Every frame, whatever the player's input state, so nothing freezes during the kill cam.</summary>
    public virtual void ManualUpdate(bool pointerDown, Vector2 normalizedPointer, bool inBulletTime) => UpdateCount++;

    /// <summary>A knife was placed by the trace at <paramref name="worldPosition"/>.</summary>
    public virtual void OnKnifeSpawned(Vector3 worldPosition) => SpawnedCount++;
}
