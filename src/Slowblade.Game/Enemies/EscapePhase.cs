namespace Slowblade.Game.Enemies;

public partial class Enemy
{
    /// <summary>Where a lone enemy's panic is: none, the shock reaction, or the run away.</summary>
    public enum EscapePhase
    {
        None = 0,
        Reaction = 1,
        Running = 2,
    }
}
