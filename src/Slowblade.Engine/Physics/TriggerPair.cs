/*
 * Record equality compares both colliders and the key, so order matters.
 */
namespace Slowblade.Engine.Physics;

internal readonly record struct TriggerPair(Collider A, Collider B, long Key);
