namespace Slowblade.Game.Enemies;

/// <summary>Never defeats the player by contact: its explosion does.</summary>
public class EnemyBomber : Enemy
{
}
