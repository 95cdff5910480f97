using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;

namespace Slowblade.Game.Autoplay;

/// <summary>
/// Holds fire on an enemy seen past something that would swallow or turn back the knives: the line
/// from the level camera to where a walker would be struck passes through a collider that
/// <see cref="Shadows"/> names. Aimed like a walker once it is in the clear.
/// </summary>
public abstract class ShadowStrategy : AutoplayStrategy
{
    private readonly WalkerStrategy walker = new();
    private readonly RaycastHit[] hits = new RaycastHit[16];

    public override bool Claims(Enemy enemy) => IsShadowed(enemy);

    public override bool WorthThrowingAt(Enemy enemy) => false;

    public override Vector3 StrikePoint(Enemy enemy) => walker.StrikePoint(enemy);

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy) => walker.Body(enemy);

    /// <summary>Whether a knife meeting <paramref name="collider"/> on its way would not reach the enemy.</summary>
    protected abstract bool Shadows(Collider collider);

    protected bool IsShadowed(Enemy enemy)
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
            behind = hits[i].Collider.IsAlive() && Shadows(hits[i].Collider);
        }

        Array.Clear(hits, 0, count);
        return behind;
    }
}
