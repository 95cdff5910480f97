/*
 * Tells which trigger or contact change a recorded PhysicsEvent stands for.
 */
namespace Slowblade.Engine.Physics;

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
}
