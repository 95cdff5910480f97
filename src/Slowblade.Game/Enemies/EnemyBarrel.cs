namespace Slowblade.Game.Enemies;

/// <summary>Its blow knocks the player away.</summary>
public class EnemyBarrel : Enemy
{
}
