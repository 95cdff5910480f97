/*
 * Forwards the impulse velocity DoShake computes, unchanged, to the engine's rendering.
 */
using System.Numerics;

namespace Slowblade.Game.Cameras;

public sealed partial class CameraShake
{
    partial void GenerateImpulse(Vector3 velocity) => Engine.Rendering.GenerateImpulse(velocity);
}
