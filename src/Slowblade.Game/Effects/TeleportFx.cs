using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Rendering;

namespace Slowblade.Game.Effects;

/// <summary>
/// A ring of small glowing cubes that rise and fade where an enemy is brought in. It builds itself
/// when created, runs on real time (hit stops and slow motion do not hold it) and removes itself,
/// taking its material with it.
/// </summary>
public sealed class TeleportFx : Component, IUpdatable
{
    public const string ShaderName = "Custom/HDRUnlit";
    public const string FallbackShaderName = "Sprites/Default";

    /// <summary>The engine stream the cubes' spread comes from.</summary>
    public const string RandomConcern = "teleport";

    private static readonly int colorId = ShaderProperty.PropertyToId("_Color");

    /// <summary>Cube colour; channels above 1 glow.</summary>
    public Color glowColor = new(0.5f, 2f, 4f, 1f);

    /// <summary>Outer radius of the ring, world units.</summary>
    public float radius = 0.7f;

    /// <summary>Height the cubes rise during <see cref="lifetime"/>.</summary>
    public float height = 2.5f;

    /// <summary>Starting edge length of a cube.</summary>
    public float cubeSize = 0.18f;

    public int particleCount = 8;

    /// <summary>Real seconds until the cubes have faded.</summary>
    public float lifetime = 0.6f;

    /// <summary>Real seconds until the effect removes itself.</summary>
    public float selfDestructDelay = 0.9f;

    private Cube[] cubes = [];
    private Material? sharedMat;
    private float age;
    private bool destroyed;

    public float Age => age;

    public bool Destroyed => destroyed;

    public int CubeCount => cubes.Length;

    public Material? SharedMaterial => sharedMat;

    /// <summary>The cube at <paramref name="index"/>: its transform and renderer.</summary>
    public (Transform Transform, MeshRenderer Renderer) GetCube(int index) => (cubes[index].t, cubes[index].r);

    public void Update()
    {
        if (destroyed)
        {
            return;
        }

        age += Engine.Time.UnscaledDeltaTime;
        var t = Math.Clamp(age / MathF.Max(lifetime, 0.0001f), 0f, 1f);
        var fade = 1f - t;
        var edge = cubeSize * (1f - (0.9f * t));
        for (var i = 0; i < cubes.Length; i++)
        {
            ref var cube = ref cubes[i];
            if (!cube.t.GameObject.IsAlive())
            {
                continue;
            }

            cube.t.Position = cube.startPos + (cube.velocity * age);
            cube.t.LocalScale = new Vector3(edge);
            cube.block.SetColor(colorId, new Color(glowColor.R * fade, glowColor.G * fade, glowColor.B * fade, cube.baseAlpha * fade));
            cube.r.SetPropertyBlock(cube.block);
        }

        if (age + 1e-6f >= selfDestructDelay)
        {
            destroyed = true;
            GameObject.Destroy(GameObject);
        }
    }

    protected override void Awake()
    {
        var shader = Engine.Rendering.Shaders.Find(ShaderName, FallbackShaderName);
        if (shader is not null)
        {
            sharedMat = new Material(shader, "TeleportFx") { Color = glowColor };
            sharedMat.SetColor(colorId, glowColor);
        }

        var random = Engine.Random.Stream(RandomConcern);
        var n = Math.Max(particleCount, 1);
        cubes = new Cube[n];
        var centre = Transform.Position;
        var rise = height / MathF.Max(lifetime, 0.0001f);
        for (var i = 0; i < n; i++)
        {
            var angle = (i / (float)n * MathF.Tau) + random.Range(-0.2f, 0.2f);
            var distance = random.Range(0.4f * radius, radius);
            var go = Engine.Scene.CreateObject("Cube", Transform);
            var position = new Vector3(centre.X + (distance * MathF.Cos(angle)), centre.Y, centre.Z + (distance * MathF.Sin(angle)));
            go.Transform.Position = position;
            go.Transform.LocalScale = new Vector3(cubeSize);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMeshes.Cube;
            renderer.SharedMaterial = sharedMat;
            renderer.castShadows = false;
            renderer.receiveShadows = false;
            var u = random.InsideUnitSphere;
            cubes[i] = new Cube
            {
                t = go.Transform,
                r = renderer,
                startPos = position,
                velocity = new Vector3(0.4f * u.X, rise + (0.4f * u.Y), 0.4f * u.Z),
                baseAlpha = 1f,
                block = new MaterialPropertyBlock(),
            };
        }
    }

    protected override void OnDestroy() => sharedMat?.Destroy();

    private struct Cube
    {
        public Transform t;
        public MeshRenderer r;
        public Vector3 startPos;
        public Vector3 velocity;
        public float baseAlpha;
        public MaterialPropertyBlock block;
    }
}
