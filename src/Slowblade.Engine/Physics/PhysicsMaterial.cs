namespace Slowblade.Engine.Physics;

/// <summary>
/// Surface response of a collider. Immutable: share one instance between many colliders and swap
/// it to change the surface. Bounciness 0 absorbs, 1 keeps the approach speed.
/// </summary>
public sealed record PhysicsMaterial(
    float Bounciness = 0f,
    float Friction = 0.6f,
    PhysicsMaterialCombine BounceCombine = PhysicsMaterialCombine.Average,
    PhysicsMaterialCombine FrictionCombine = PhysicsMaterialCombine.Average)
{
    public static PhysicsMaterial Default { get; } = new();

    /// <summary>The contact value for two sides by the stronger of their combine rules.</summary>
    public static float Combine(float a, PhysicsMaterialCombine ruleA, float b, PhysicsMaterialCombine ruleB)
    {
        var rule = (PhysicsMaterialCombine)Math.Max((int)ruleA, (int)ruleB);
        return rule switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
