using System.Numerics;

namespace Slowblade.Engine.Physics;

/// <summary>An event recorded during a step and dispatched after it.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
