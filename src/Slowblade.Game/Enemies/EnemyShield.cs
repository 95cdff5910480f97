namespace Slowblade.Game.Enemies;

/// <summary>An enemy that raises a shield against knives.</summary>
public class EnemyShield : Enemy
{
    /// <summary>The shield is intact and raised; also what makes it invulnerable.</summary>
    public virtual bool IsBlocking => false;

    public override bool IsInvulnerable => IsBlocking;
}
