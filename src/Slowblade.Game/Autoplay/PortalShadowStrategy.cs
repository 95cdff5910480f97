using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// An enemy seen through a warp portal: knives thrown at it would enter the portal and leave its
/// partner somewhere else, so the bot holds fire until the enemy has walked out from behind it.
/// </summary>
public sealed class PortalShadowStrategy : AutoplayStrategy
{
    private readonly WalkerStrategy walker = new();
    private readonly RaycastHit[] hits = new RaycastHit[16];

    public override string Name => "behind a portal";

    public override bool Claims(Enemy enemy) => IsBehindPortal(enemy);

    public override bool WorthThrowingAt(Enemy enemy) => false;

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);

    private bool IsBehindPortal(Enemy enemy)
    {
        if (enemy.GetComponentInParent<Level>(includeInactive: true)?.LevelCamera is not { } camera || !camera.IsAlive())
        {
            return false;
        }

        var eye = camera.Transform.Position;
        var to = walker.StrikePoint(enemy) - eye;
        var distance = to.Length();
        if (distance < 0.01f)
        {
            return false;
        }

        var count = enemy.Engine.Physics.RaycastAll(eye, to / distance, distance, hits, includeTriggers: true);
        var behind = false;
        for (var i = 0; i < count && !behind; i++)
        {
            behind = hits[i].Collider.IsAlive() && hits[i].Collider.GetComponentInParent<WarpPortal>(includeInactive: true) is not null;
        }

        Array.Clear(hits, 0, count);
        return behind;
    }
}
