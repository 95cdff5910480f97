using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Levels;
using Slowblade.Testing.Physics;
using Camera = Slowblade.Engine.Rendering.Camera;
using Color = Slowblade.Engine.Mathematics.Color;

namespace Slowblade.Desktop.Tests.Game;

/// <summary>
/// The stage the window picture tests put their enemies on: the game's components registered, a
/// main camera looking from an eye point at a target over a dark sky, a
/// sun, a 20 × 20 neon floor centred 6 ahead with (unless left out) a solid ground under it, and
/// the physics stepper.
/// </summary>
internal static class ShotStage
{
    public static void Build(GameEngine engine, Vector3 eye, Vector3 target, float fieldOfView, float sunYaw = 20f, bool solidGround = true)
    {
        engine.Assets.ComponentTypes.Register(typeof(Enemy).Assembly);
        var cameraObject = engine.Scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = eye;
        cameraObject.Transform.LookAt(target);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;
        camera.backgroundColor = new Color(0.01f, 0.01f, 0.025f);
        var sun = engine.Scene.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, sunYaw, 0f);
        sun.AddComponent<Light>().intensity = 1.1f;
        var floor = engine.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, 0f, 6f);
        floor.AddComponent<NeonFloor>().size = new Vector2(20f, 20f);
        if (solidGround)
        {
            var ground = engine.Scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 6f);
            ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        }

        engine.Scene.CreateObject("Physics").AddComponent<PhysicsStepper>();
    }
}
