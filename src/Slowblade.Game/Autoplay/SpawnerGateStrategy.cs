using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Game.Enemies;

namespace Slowblade.Game.Autoplay;

/// <summary>A spawner gate: the knives go into the middle of its membrane, which stands off the floor in its frame.</summary>
public sealed class SpawnerGateStrategy : AutoplayStrategy
{
    public override string Name => "spawner gate";

    public override bool Claims(Enemy enemy) => enemy is EnemySpawner;

    public override Vector3 StrikePoint(Enemy enemy)
    {
        var (low, high) = Body(enemy);
        return (low + high) * 0.5f;
    }

    public override (Vector3 Low, Vector3 High) Body(Enemy enemy)
    {
        if (enemy is EnemySpawner { membraneRenderer: { } membrane } && membrane.IsAlive())
        {
            var centre = membrane.Transform.Position;
            var half = new Vector3(0f, membrane.Transform.LossyScale.Y * 0.5f, 0f);
            return (centre - half, centre + half);
        }

        var root = enemy.Transform.Position;
        return (root, root + new Vector3(0f, 2.6f, 0f));
    }
}
