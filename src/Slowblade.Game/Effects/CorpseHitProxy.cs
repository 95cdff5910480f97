using Slowblade.Engine.Core;

namespace Slowblade.Game.Effects;

/// <summary>Marks a corpse piece that is no enemy itself; knives of the killing volley treat it as that volley's corpse.</summary>
public sealed class CorpseHitProxy : Component
{
    public int killedByVolleyId = -1;
    public float impulseScale = 1f;
}
