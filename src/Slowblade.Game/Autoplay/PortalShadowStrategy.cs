using Slowblade.Engine.Physics;
using Slowblade.Game.Gimmicks;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// An enemy seen through a warp portal: knives thrown at it would enter the portal and leave its
/// partner somewhere else, so the bot holds fire until the enemy has walked out from behind it.
/// </summary>
public sealed class PortalShadowStrategy : ShadowStrategy
{
    public override string Name => "behind a portal";

    protected override bool Shadows(Collider collider) => collider.GetComponentInParent<WarpPortal>(includeInactive: true) is not null;
}
