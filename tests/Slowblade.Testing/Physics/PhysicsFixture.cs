/*
 * Sets up a headless engine that logs to memory and shortens the making of colliders and bodies
 * for physics tests. Create places an object in the engine's scene, Box adds a collider to one,
 * and Body adds a rigidbody to an object that already exists. Steps then advances the physics
 * world directly instead of running engine frames. Disposing the fixture disposes the engine.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Physics;

namespace Slowblade.Testing.Physics;

/// <summary>A headless engine with helpers that build physics scenes in a line or two.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Runner = HeadlessRunner.Create(log: new Logger(Log));
    }

    public HeadlessRunner Runner { get; }
    public MemoryLogSink Log { get; } = new();
    public GameEngine Engine => Runner.Engine;
    public PhysicsWorld World => Engine.Physics;

    public GameObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var go = Engine.Scene.CreateObject(name, parent);
        go.Transform.Position = position;
        return go;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var box = Create(name, position, parent).AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = true, float mass = 1f)
    {
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = kinematic;
        body.useGravity = gravity;
        body.mass = mass;
        return body;
    }

    /// <summary>
    /// Centred at y = -0.5 and 1 unit high, so its top face lies at y = 0.
    /// </summary>
    public BoxCollider Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    /// <summary>
    /// Simulated time is count × dt: 50 steps at the default 0.02 make one second. A count of zero
    /// or less does nothing.
    /// </summary>
    public void Steps(int count, float dt = 0.02f)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(dt);
        }
    }

    public void Dispose() => Engine.Dispose();
}
