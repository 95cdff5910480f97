using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;

namespace Slowblade.Engine.Rendering;

/// <summary>
/// The engine's rendering service (<see cref="GameEngine.Rendering"/>): knows every enabled
/// camera, renderer, light, volume and shake listener; advances particles, trails and shakes in
/// <see cref="FramePhase.Effects"/>; fills <see cref="List"/> in <see cref="FramePhase.RenderList"/>.
/// Neither phase allocates in steady state.
/// </summary>
public sealed partial class RenderingSystem : IFrameSystem
{
    private readonly GameEngine engine;
    private readonly List<Camera> cameras = new();
    // Sized like the render list's mesh draws, for the same busiest frame.
    private readonly List<MeshRenderer> meshRenderers = new(2048);
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<TrailRenderer> trails = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<WorldText> texts = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<Light> lights = new();
    private readonly List<SaturationVolume> volumes = new();
    private readonly List<CameraImpulseListener> listeners = new();
    private Material? defaultParticleMaterial;
    private Material? defaultStripMaterial;
    private readonly Dictionary<(Shader Shader, Color Color), Material> colorMaterials = new();

    internal RenderingSystem(GameEngine engine)
    {
        this.engine = engine;
        Shaders = new ShaderLibrary(engine.Assets.ContentRoot, engine.Log);
        engine.AddSystem(FramePhase.Effects, this);
        engine.AddSystem(FramePhase.RenderList, this);
    }

    public ShaderLibrary Shaders { get; }

    /// <summary>
    /// The one material of <paramref name="shader"/> in <paramref name="color"/>, made on first
    /// request and shared by every caller for the engine's life, so that everything dressed alike
    /// draws in the same instanced runs. Callers must not change it.
    /// </summary>
    public Material SharedColorMaterial(Shader shader, Color color, string name)
    {
        if (!colorMaterials.TryGetValue((shader, color), out var material))
        {
            material = new Material(shader, name) { Color = color };
            colorMaterials[(shader, color)] = material;
        }

        return material;
    }
    public RenderList List { get; } = new();
    public GlobalShaderValues Globals { get; } = new();
    public QualitySettings Quality { get; } = new();

    /// <summary>Light that reaches every renderer, added to each lit shader's result.</summary>
    public Color AmbientColor { get; set; } = new(0.18f, 0.2f, 0.26f);

    /// <summary>Set to pick the main camera; else the first enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCameraOverride { get; set; }

    public Camera? MainCamera
    {
        get
        {
            if (MainCameraOverride.IsAlive() && MainCameraOverride.IsActiveAndEnabled)
            {
                return MainCameraOverride;
            }

            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].GameObject.Tag == Camera.MainCameraTag && cameras[i].targetTexture is null)
                {
                    return cameras[i];
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public int CameraCount => cameras.Count;

    /// <summary>Sends a shake to every listening camera: <paramref name="velocity"/> is its direction and strength (world units).</summary>
    public void GenerateImpulse(Vector3 velocity)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i].Receive(velocity);
        }
    }

    /// <summary>Saturation the active volumes give, 1 with none.</summary>
    public float EvaluateSaturation()
    {
        // Volumes are few; an insertion pass in priority order keeps this allocation-free.
        var result = 1f;
        var lastPriority = float.NegativeInfinity;
        var lastIndex = -1;
        for (var applied = 0; applied < volumes.Count; applied++)
        {
            var next = -1;
            for (var i = 0; i < volumes.Count; i++)
            {
                var p = volumes[i].priority;
                var after = p > lastPriority || (p == lastPriority && i > lastIndex);
                if (after && (next < 0 || p < volumes[next].priority))
                {
                    next = i;
                }
            }

            if (next < 0)
            {
                break;
            }

            var v = volumes[next];
            result = MathX.LerpUnclamped(result, v.saturation, MathX.Clamp01(v.weight));
            lastPriority = v.priority;
            lastIndex = next;
        }

        return result;
    }

    public void RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.Effects)
        {
            AdvanceEffects();
        }
        else if (phase == FramePhase.RenderList)
        {
            FillRenderList();
        }
    }

    internal void Add(Component component)
    {
        switch (component)
        {
            case Camera c: cameras.Add(c); break;
            // The fallback materials are made when the first user appears (while a scene is being
            // built), not when its first strip or particle is drawn in the middle of play.
            case ParticleSystem p: particleSystems.Add(p); _ = DefaultParticleMaterial; break;
            case TrailRenderer t: trails.Add(t); _ = DefaultStripMaterial; break;
            case LineRenderer l: lines.Add(l); _ = DefaultStripMaterial; break;
            case WorldText w: texts.Add(w); break;
            case SpriteRenderer s: sprites.Add(s); break;
            case MeshRenderer m: meshRenderers.Add(m); break;
            case Light l: lights.Add(l); break;
            case SaturationVolume v: volumes.Add(v); break;
            case CameraImpulseListener i: listeners.Add(i); break;
            default: break;
        }
    }

    internal void Remove(Component component)
    {
        switch (component)
        {
            case Camera c: SwapRemove(cameras, c); break;
            case ParticleSystem p: SwapRemove(particleSystems, p); break;
            case TrailRenderer t: SwapRemove(trails, t); break;
            case LineRenderer l: SwapRemove(lines, l); break;
            case WorldText w: SwapRemove(texts, w); break;
            case SpriteRenderer s: SwapRemove(sprites, s); break;
            case MeshRenderer m: Remove(meshRenderers, m); break;
            case Light l: SwapRemove(lights, l); break;
            case SaturationVolume v: Remove(volumes, v); break;
            case CameraImpulseListener i: SwapRemove(listeners, i); break;
            default: break;
        }
    }

    internal Material DefaultParticleMaterial => defaultParticleMaterial ??= new Material(Shaders.Find("Particles/Additive", "Custom/HDRUnlit") ?? FallbackShader());

    internal Material DefaultStripMaterial => defaultStripMaterial ??= new Material(Shaders.Find("Particles/Alpha", "Custom/HDRUnlit") ?? FallbackShader());

    private static Shader FallbackShader() => new("Missing", "", "", []) { Blend = ShaderBlend.AlphaBlend };

    private void AdvanceEffects()
    {
        var time = engine.Time;
        for (var i = 0; i < particleSystems.Count; i++)
        {
            var p = particleSystems[i];
            p.Simulate(p.useUnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
        }

        for (var i = 0; i < trails.Count; i++)
        {
            trails[i].Advance(time.FrameDeltaTime);
        }

        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i].Advance(time.UnscaledDeltaTime);
        }
    }

    private static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        var i = list.IndexOf(item);
        if (i >= 0)
        {
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
    }

    // Mesh renderers and volumes keep their order: draw order and ties in priority follow creation.
    private static void Remove<T>(List<T> list, T item) where T : class => list.Remove(item);
}
