using System.Numerics;

namespace Slowblade.Game.Enemies;

/// <summary>A small enemy that comes in numbers: it must get closer than others to punch or to touch the player.</summary>
public class EnemySwarm : Enemy
{
    public const float ReachScale = 0.65f;

    public override float PunchReachScale => ReachScale;

    public override bool CanEscape => false;

    public override bool IsDefeatContact(Vector3 playerPosition, float defeatDistance)
        => base.IsDefeatContact(playerPosition, ReachScale * defeatDistance);
}
