/*
 * Advances the engine's physics by the delta time the caller passes.
 */
namespace Slowblade.Game.Flow;

public sealed partial class Main
{
    partial void StepPhysics(float deltaTime) => Engine.Physics.Step(deltaTime);
}
