using System.Numerics;
using Slowblade.Engine.Core;

namespace Slowblade.Testing.Rendering;

/// <summary>Moves its object round a circle in the x–z plane (the demo scene's trail carriers).</summary>
public sealed class DemoOrbit : Component, IUpdatable
{
    public Vector3 centre;
    public float radius = 1f;

    /// <summary>Degrees per second.</summary>
    public float speed = 180f;

    public float phase;
    public float bob = 0.3f;

    public void Update()
    {
        var t = (float)Engine.Time.Time;
        var a = (phase + (speed * t)) * (MathF.PI / 180f);
        Transform.Position = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a * 2f) * bob, MathF.Sin(a) * radius);
    }
}
