namespace Slowblade.Game.Knives;

/// <summary>A shield that fire can wear down, tick by tick, until it breaks.</summary>
public interface IBurnableShield
{
    bool IsShieldBroken { get; }

    /// <summary>Takes <paramref name="damage"/> from a burn tick; true when the shield is gone.</summary>
    bool ApplyShieldDot(int damage);
}
