using Slowblade.Engine.Core;

namespace Slowblade.Testing.Physics;

/// <summary>Stands in for the game's physics-step call: advances the world once per fixed step.</summary>
public sealed class PhysicsStepper : Component, IFixedUpdatable
{
    public void FixedUpdate() => Engine.Physics.Step(Engine.Time.DeltaTime);
}
