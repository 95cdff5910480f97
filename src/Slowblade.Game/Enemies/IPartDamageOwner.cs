using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Enemies;

/// <summary>What a body built of severable parts tells them, and hears from them.</summary>
public interface IPartDamageOwner
{
    /// <summary>Given to a severed part's renderers; none keeps their materials.</summary>
    Material? DeathMaterial { get; }

    /// <summary>The owner's root; tells the side of a severed leg.</summary>
    Transform OwnerTransform { get; }

    /// <summary>Once, after <paramref name="part"/> was severed.</summary>
    void OnPartSevered(PartDamageHandler part, System.Numerics.Vector3 hitDirection);
}
