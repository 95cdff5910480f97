/*
 * Fills an engine's scene with a fixed showcase of cameras, lights, meshes, particles, trails and
 * text. Build makes the objects itself or through AddMesh and AddTrail, and each trail carries a
 * DemoOrbit that moves it on every update. The point light, the Core sphere and the trails' orbits
 * share the centre (0, 1.4, 3.2), written out separately in each place, so they have to be moved
 * together. Every call adds a complete new set of objects and removes none, so call it once per
 * scene.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;
using Camera = Slowblade.Engine.Rendering.Camera;
using Color = Slowblade.Engine.Mathematics.Color;
using Material = Slowblade.Engine.Rendering.Material;
using Shader = Slowblade.Engine.Rendering.Shader;

namespace Slowblade.Testing.Rendering;

/// <summary>
/// A scene of everything the renderer draws, for window tests and benchmarks: a neon grid floor,
/// lit and rim-lit meshes, an HDR emissive sphere with sparks, two trails circling it and a title
/// in the world.
/// </summary>
public static class DemoScene
{
    public static void Build(GameEngine engine)
    {
        var scene = engine.Scene;
        var shaders = engine.Rendering.Shaders;
        // Shared by the red cube, the blue cube and the Core, each of which builds its own
        // material from it.
        var lit = shaders.Find(Shader.LitName)!;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 3.4f, -6.5f);
        // The position has to be set first, because the direction is worked out from it: from (0,
        // 3.4, -6.5) to this target is 2.5 down and 9 forward, a downward tilt of about 15.5
        // degrees.
        cameraObject.Transform.LookAt(new Vector3(0f, 0.9f, 2.5f));
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;
        cameraObject.AddComponent<CameraImpulseListener>();

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, 30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.intensity = 1.1f;
        sunLight.color = new Color(1f, 0.95f, 0.9f);

        var glow = scene.CreateObject("Glow");
        glow.Transform.Position = new Vector3(0f, 1.4f, 3.2f);
        var glowLight = glow.AddComponent<Light>();
        glowLight.type = LightType.Point;
        glowLight.color = new Color(1f, 0.45f, 0.15f);
        glowLight.intensity = 2.5f;
        // Reaches the meshes around the Core: the red cube's centre, for one, is about 2.5 units
        // away.
        glowLight.range = 5f;

        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.mesh = PrimitiveMeshes.Get(PrimitiveType.Plane);
        var grid = new Material(shaders.Find("Custom/NeonGrid", Shader.LitName)!);
        // Shader properties are addressed by string, here and below, so each name has to match the
        // one the shader uses.
        grid.SetColor("_LineColor", new Color(0.327f, 0.447f, 0.745f));
        floorRenderer.SharedMaterial = grid;

        AddMesh(engine, "Red Cube", PrimitiveType.Cube, new Vector3(1.7f, 0.5f, 1.6f), new Material(lit) { Color = new Color(0.9f, 0.15f, 0.12f) }, MathX.Euler(0f, 25f, 0f));
        var rim = new Material(shaders.Find("Custom/NeonRim", Shader.LitName)!) { Color = new Color(0.15f, 0.2f, 0.5f) };
        rim.SetColor("_RimColor", new Color(0.2f, 0.9f, 1f));
        AddMesh(engine, "Rim Capsule", PrimitiveType.Capsule, new Vector3(-1.7f, 1f, 1.8f), rim, Quaternion.Identity);
        var body = new Material(shaders.Find("Custom/Body", Shader.LitName)!) { Color = new Color(0.8f, 0.8f, 0.85f) };
        body.SetFloat("_DissolveEnabled", 1f);
        body.SetFloat("_DissolveAmount", 0.35f);
        AddMesh(engine, "Dissolving Cylinder", PrimitiveType.Cylinder, new Vector3(-0.6f, 1f, 5f), body, Quaternion.Identity);
        // The last argument scales the mesh evenly. The height follows from it: half of 0.7 is
        // 0.35, which rests a unit cube on y = 0, just as 0.5 does for the unscaled red cube.
        AddMesh(engine, "Blue Cube", PrimitiveType.Cube, new Vector3(0.9f, 0.35f, 5.4f), new Material(lit) { Color = new Color(0.15f, 0.3f, 0.95f) }, MathX.Euler(0f, -20f, 0f), 0.7f);

        var emissive = new Material(lit) { Color = new Color(1f, 0.5f, 0.2f) };
        emissive.EnableKeyword("EMISSION");
        // The red and green channels go above 1, which gives the HDR brightness that a plain
        // colour could not.
        emissive.SetColor("_EmissionColor", new Color(4f, 1.4f, 0.35f));
        // The renderer is kept because the sparks are added to the same object and so start from
        // the sphere.
        var core = AddMesh(engine, "Core", PrimitiveType.Sphere, new Vector3(0f, 1.4f, 3.2f), emissive, Quaternion.Identity, 0.9f);

        var sparks = core.GameObject.AddComponent<ParticleSystem>();
        sparks.startLifetime = new ValueRange(0.5f, 1.1f);
        sparks.startSpeed = new ValueRange(1.5f, 3.5f);
        sparks.startSize = new ValueRange(0.05f, 0.12f);
        sparks.startColor = new ColorRange(new Color(3f, 1.2f, 0.2f), new Color(2f, 2f, 0.6f));
        sparks.gravityModifier = 0.4f;
        sparks.emissionRate = 90f;
        sparks.burstCount = 30;
        sparks.shape = ParticleShape.SphereSurface;
        // Half of the Core's scale of 0.9; change the two together.
        sparks.shapeRadius = 0.45f;
        // Leaves headroom: 90 sparks a second living at most 1.1 seconds make about 99 alive, and
        // the burst of 30 brings that to about 129.
        sparks.maxParticles = 256;
        // A fixed seed makes the sparks' random draws repeat from run to run.
        sparks.randomSeed = 7;
        // The first list fades the tint from white to orange over the whole life. The second holds
        // alpha at 1 until 70% of the life and then drops it to 0, so a spark living 1 second
        // starts to fade at 0.7 seconds.
        sparks.colorOverLifetime = Gradient.FromKeys([new(Color.White, 0f), new(new Color(1f, 0.3f, 0.1f), 1f)], [new(1f, 0f), new(1f, 0.7f), new(0f, 1f)]);
        sparks.sizeOverLifetime = SizeCurve.Linear(1f, 0.2f);

        AddTrail(engine, new Color(0.3f, 2.2f, 3f), 0f);
        // Half a turn from the first trail, so the two stay on opposite sides of the Core. Their
        // heights match, because the orbit's bob uses twice the angle and half a turn becomes a
        // full one.
        AddTrail(engine, new Color(3f, 0.4f, 2.2f), 180f);

        var title = scene.CreateObject("Title");
        title.Transform.Position = new Vector3(0f, 3.1f, 5.5f);
        var text = title.AddComponent<WorldText>();
        text.text = "SLOWBLADE";
        text.fontSize = 0.8f;
        text.color = new Color(0.85f, 0.95f, 1f);
    }

    private static MeshRenderer AddMesh(GameEngine engine, string name, PrimitiveType type, Vector3 position, Material material, Quaternion rotation, float scale = 1f)
    {
        var go = engine.Scene.CreateObject(name);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = new Vector3(scale);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = PrimitiveMeshes.Get(type);
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static void AddTrail(GameEngine engine, Color color, float phase)
    {
        var go = engine.Scene.CreateObject("Trail");
        var orbit = go.AddComponent<DemoOrbit>();
        orbit.centre = new Vector3(0f, 1.4f, 3.2f);
        orbit.radius = 1.3f;
        orbit.speed = 160f;
        orbit.phase = phase;
        var trail = go.AddComponent<TrailRenderer>();
        // At 160 degrees a second, 0.6 seconds of trail covers about 96 degrees of the circle, so
        // the two trails do not meet.
        trail.time = 0.6f;
        trail.startWidth = 0.16f;
        trail.endWidth = 0f;
        trail.startColor = color;
        // The same colour with zero alpha, so the tail fades out without shifting hue while its
        // width shrinks to nothing.
        trail.endColor = color.WithAlpha(0f);
        trail.SharedMaterial = new Material(engine.Rendering.Shaders.Find("Particles/Additive")!);
    }
}
