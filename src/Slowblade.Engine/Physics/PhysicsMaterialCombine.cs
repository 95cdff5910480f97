namespace Slowblade.Engine.Physics;

/// <summary>
/// How two colliders' friction or bounciness make the contact's value. When the two sides ask for
/// different rules, the later one in this list wins (average &lt; minimum &lt; multiply &lt; maximum).
/// </summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
