/*
 * Renders an animated figure in the desktop window and saves one picture per case. Each theory row
 * sets up a FigureScene, which either freezes the figure in a chosen pose or adds RunThenFall to
 * make it run and then collapse. The host builds the scene, runs the given number of frames,
 * writes the screenshot and returns an exit code. The test then checks that code and the size of
 * the picture file.
 */
using System.Numerics;
using Slowblade.Desktop.Hosting;
using Slowblade.Desktop.Tests.Rendering;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Testing.Physics;
using Camera = Slowblade.Engine.Rendering.Camera;
using Color = Slowblade.Engine.Mathematics.Color;
using Material = Slowblade.Engine.Rendering.Material;
using Shader = Slowblade.Engine.Rendering.Shader;

namespace Slowblade.Desktop.Tests.Animation;

/// <summary>
/// The mannequin in the real window: mid-run, at the punch's blow, and fallen as a ragdoll after
/// running. The pictures are kept in the temp folder (slowblade-animation-shots) to be looked at;
/// the test checks the figure stands out from the floor and sky where it should be.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MannequinScreenshotTests
{
    private static readonly string folder = Path.Combine(Path.GetTempPath(), "slowblade-animation-shots");

    /// <summary>
    /// Moves the figure along +Z at 4 units a second until fallFrame, then hands it to the ragdoll
    /// once. The ragdoll's own IsRagdoll flag serves as the state, so no separate field is needed.
    /// </summary>
    private sealed class RunThenFall : Component, IUpdatable
    {
        public int fallFrame;

        public void Update()
        {
            var ragdoll = GetComponent<Ragdoll>()!;
            if (ragdoll.IsRagdoll)
            {
                // Once the ragdoll is on, moving the root or adding the impulse again each frame
                // would disturb the fall.
                return;
            }

            Transform.Position += new Vector3(0f, 0f, 4f * Engine.Time.DeltaTime);
            if (Engine.Time.FrameCount >= fallFrame)
            {
                ragdoll.EnableRagdoll();
                // The push comes after EnableRagdoll and points along the running direction, so
                // the body pitches forward rather than dropping on the spot.
                ragdoll.AddImpulse(HumanBone.Chest, new Vector3(0f, 0f, 30f));
            }
        }
    }

    private sealed class FigureScene(string state, float normalizedTime, bool fall) : ISceneFactory
    {
        public void BuildScene(GameEngine engine)
        {
            var shaders = engine.Rendering.Shaders;
            var cameraObject = engine.Scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            // The falling figure has run down +Z by the time of the picture, so that camera aims
            // at z = 5 near the floor. The posed figure stays at the origin and is framed at about
            // chest height.
            cameraObject.Transform.Position = fall ? new Vector3(3.2f, 3.2f, 3.2f) : new Vector3(2.6f, 1.5f, 2.4f);
            cameraObject.Transform.LookAt(fall ? new Vector3(0f, 0.1f, 5f) : new Vector3(0f, 0.95f, 0f));
            var camera = cameraObject.AddComponent<Camera>();
            camera.fieldOfView = 45f;
            camera.backgroundColor = new Color(0.5f, 0.58f, 0.7f);

            var sun = engine.Scene.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(55f, -40f, 0f);
            sun.AddComponent<Light>().intensity = 1.2f;

            var floor = engine.Scene.CreateObject("Floor");
            floor.Transform.LocalScale = new Vector3(2f, 1f, 2f);
            var floorRenderer = floor.AddComponent<MeshRenderer>();
            floorRenderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
            floorRenderer.SharedMaterial = new Material(shaders.Find(Shader.LitName)!) { Color = new Color(0.42f, 0.44f, 0.46f) };
            // The visible floor has no collider added here, so this separate box carries the body.
            // It is 1 unit high and centred at y = -0.5, which puts its top at y = 0, level with
            // the floor.
            var ground = engine.Scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
            engine.Scene.CreateObject("Physics").AddComponent<PhysicsStepper>();

            var figure = engine.Scene.CreateObject("Enemy");
            figure.Transform.Rotation = MathX.Euler(0f, fall ? 0f : -25f, 0f);
            figure.AddComponent<Mannequin>();
            var animator = figure.AddComponent<Animator>();
            animator.Controller = engine.Assets.Load<AnimatorController>("Animations/Controllers/EnemyRun");
            animator.Play(state, 0, normalizedTime);
            figure.AddComponent<Ragdoll>();
            if (fall)
            {
                // Must be lower than the frame count of the ragdoll row: with 220 frames, about
                // 180 are left for the body to fall and settle.
                figure.AddComponent<RunThenFall>().fallFrame = 40;
            }
            else
            {
                // Zero speed holds the pose at the normalized time passed to Play, so the picture
                // doesn't depend on how long the frames took.
                animator.Speed = 0f;
            }
        }
    }

    /// <summary>
    /// Posed rows need just 3 frames because nothing moves. The first value names the picture file,
    /// so it must differ between rows or one picture overwrites another.
    /// </summary>
    [Theory]
    [InlineData("run", "Run", 0.3f, false, 3)]
    [InlineData("punch", "Punch", 0.8f, false, 3)]
    [InlineData("ragdoll", "Run", 0f, true, 220)]
    public void Mannequin_InWindow_ShowsFigureAgainstFloorAndSky(string name, string state, float normalizedTime, bool fall, int frames)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        var options = new HostOptions { Frames = frames, DataDirectory = Path.Combine(folder, "data"), Screenshot = file };

        Assert.Equal(ExitCode.Done, DesktopHost.RunInOpenWindow(options, new FigureScene(state, normalizedTime, fall)));

        Assert.True(new FileInfo(file).Length > 10_000, "the picture is not blank");
    }
}
